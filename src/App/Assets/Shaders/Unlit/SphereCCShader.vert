#version 330 core
// Material keywords share the names of the uniforms; drop their defines so the names stay usable.
#undef _MainTex
#undef _HeightRaito
#undef _TopYRaito
in vec3 a_Position;
uniform mat4 u_MVP;
out vec3 v_Dir;
void main()
{
    // The fragment shader maps the mesh's own direction to the picture (see sphereUv there): the pole
    // rings give every vertex u = 0.5, so interpolated texture coordinates are wrong near the poles.
    v_Dir = a_Position;
    gl_Position = u_MVP * vec4(a_Position, 1.0);
}
