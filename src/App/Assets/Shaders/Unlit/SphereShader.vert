#version 330 core
// Material keywords share the names of the uniforms; drop their defines so the names stay usable.
#undef _MainTex
#undef _HeightRaito
#undef _TopYRaito
in vec3 a_Position;
in vec2 a_Uv;
uniform mat4 u_MVP;
out vec2 v_Uv;
out vec3 v_Dir;
void main()
{
    // The globe's v runs from -1 (bottom pole) to 0 (top) and its u turns the wrong way seen from
    // inside; engine textures keep the top row at v = 0. So sample at (1 - u, -v). The mesh direction
    // goes along for the pole rings, whose vertices all have u = 0.5 (see poleUv in the fragment shader).
    v_Uv = vec2(1.0 - a_Uv.x, -a_Uv.y);
    v_Dir = a_Position;
    gl_Position = u_MVP * vec4(a_Position, 1.0);
}
