#version 330 core
#undef _MainTex
in vec3 v_Dir;
uniform sampler2D _MainTex;
out vec4 fragColor;

// The picture coordinate of a direction of the globe mesh: the mesh puts column j at longitude
// (j / 128 + 0.25) turns and latitude (v - 0.5) pi, and seen from inside its u runs the wrong way, so
// the picture's u is 1 - j / 128; engine textures keep the top row at v = 0. Computed per fragment it
// is exact at the poles, where the pole rings' triangles would sweep an interpolated u across the
// whole picture (a light wedge where the sweep is widest, along the back meridian).
vec2 sphereUv(vec3 d)
{
    float u = fract(atan(d.z, d.x) / 6.28318531 - 0.25);
    float v = 0.5 - asin(clamp(d.y / length(d), -1.0, 1.0)) / 3.14159265;
    return vec2(1.0 - u, v);
}

// Gradients for the mip choice. u jumps by one at the seam, so its differences are taken the short way
// round; and rows near the poles are stretched across the sphere, so the u gradient is weighted by
// cos(latitude) to follow the footprint on the sphere, not in the picture.
void sphereGrad(vec2 uv, out vec2 dx, out vec2 dy)
{
    dx = dFdx(uv);
    dy = dFdy(uv);
    dx.x -= floor(dx.x + 0.5);
    dy.x -= floor(dy.x + 0.5);
    float c = cos((0.5 - uv.y) * 3.14159265);
    dx.x *= c;
    dy.x *= c;
}

void main()
{
    vec2 uv = sphereUv(v_Dir), dx, dy;
    sphereGrad(uv, dx, dy);
    fragColor = vec4(textureGrad(_MainTex, uv, dx, dy).rgb, 1.0);
}
