#version 330 core
#undef _MainTex
#undef _HeightRaito
#undef _TopYRaito
in vec2 v_Uv;
uniform sampler2D _MainTex;
uniform vec4 _TopPolarAvg;
uniform vec4 _BottomPolarAvg;
uniform float _TopYRaito;
uniform float _HeightRaito;
out vec4 fragColor;

// Weights the u derivative by cos(latitude) so the mip level follows the footprint on the sphere
// (the pole rings' triangles sweep u across the whole image).
vec4 sampleSphere(sampler2D tex, vec2 uv, vec2 gradUv, float rowV)
{
    float c = cos((0.5 - rowV) * 3.14159265);
    vec2 dx = dFdx(gradUv), dy = dFdy(gradUv);
    dx.x *= c;
    dy.x *= c;
    return textureGrad(tex, uv, dx, dy);
}

// Half width of the soft edge, as a share of the full height.
const float Blend = 0.02;

void main()
{
    // v_Uv.y: 0 at the top pole, 1 at the bottom. The photo covers [top, top + height] of that.
    float y = v_Uv.y;
    float top = _TopYRaito;
    float bottom = _TopYRaito + _HeightRaito;
    float h = max(_HeightRaito, 1e-5);
    float bandV = (y - top) / h;
    vec3 photo = sampleSphere(_MainTex, vec2(v_Uv.x, clamp(bandV, 0.0, 1.0)), vec2(v_Uv.x, bandV), y).rgb;
    vec3 c = mix(_TopPolarAvg.rgb, photo, smoothstep(top - Blend, top + Blend, y));
    c = mix(c, _BottomPolarAvg.rgb, smoothstep(bottom - Blend, bottom + Blend, y));
    fragColor = vec4(c, 1.0);
}
