#version 330 core
#undef _MainTex
in vec2 v_Uv;
in vec3 v_Dir;
uniform sampler2D _MainTex;
out vec4 fragColor;

// Rows near the poles are stretched across the sphere, and the pole rings' triangles sweep u across
// the whole image; the plain mip choice would blur them to the image's average. Weighting the u
// derivative by cos(latitude) measures the footprint on the sphere instead.
void sphereGrad(vec2 uv, out vec2 dx, out vec2 dy)
{
    float c = cos((0.5 - uv.y) * 3.14159265);
    dx = dFdx(uv);
    dy = dFdy(uv);
    dx.x *= c;
    dy.x *= c;
}

// Between a pole and the first ring (v within 1/256 of it) every triangle interpolates u from 0.5 at
// the pole to its column's u, so it would show the picture's middle column there, a light wedge on a
// sky lit from one side; there u is taken from the fragment's own direction (the mesh puts column j
// at longitude (j / 128 + 0.25) turns, and the picture's u is 1 - j / 128). Elsewhere the
// interpolated u is exact and cheaper.
vec2 poleUv(vec2 uv, vec3 d)
{
    if (uv.y > 1.0 / 256.0 && uv.y < 255.0 / 256.0) return uv;
    return vec2(1.0 - fract(atan(d.z, d.x) / 6.28318531 - 0.25), uv.y);
}

void main()
{
    vec2 dx, dy;
    sphereGrad(v_Uv, dx, dy);
    fragColor = vec4(textureGrad(_MainTex, poleUv(v_Uv, v_Dir), dx, dy).rgb, 1.0);
}
