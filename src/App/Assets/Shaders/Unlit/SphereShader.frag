#version 330 core
#undef _MainTex
in vec2 v_Uv;
uniform sampler2D _MainTex;
out vec4 fragColor;

// Rows near the poles are stretched across the sphere, and the pole rings' triangles sweep u across
// the whole image; the plain mip choice would blur them to the image's average. Weighting the u
// derivative by cos(latitude) measures the footprint on the sphere instead.
vec4 sampleSphere(sampler2D tex, vec2 uv, float rowV)
{
    float c = cos((0.5 - rowV) * 3.14159265);
    vec2 dx = dFdx(uv), dy = dFdy(uv);
    dx.x *= c;
    dy.x *= c;
    return textureGrad(tex, uv, dx, dy);
}

void main() { fragColor = vec4(sampleSphere(_MainTex, v_Uv, v_Uv.y).rgb, 1.0); }
