#version 330 core
#undef _MainTex
#undef _HeightRaito
#undef _TopYRaito
in vec2 v_Uv;
in vec3 v_Dir;
uniform sampler2D _MainTex;
uniform vec4 _TopPolarAvg;
uniform vec4 _BottomPolarAvg;
uniform vec4 _LeftEdgeAvg;
uniform vec4 _RightEdgeAvg;
uniform float _TopYRaito;
uniform float _HeightRaito;
uniform float _LeftXRaito;
uniform float _WidthRaito;
out vec4 fragColor;

// As in SphereShader: mip gradients weighted by cos(latitude), and u from the direction next to the poles.
void sphereGrad(vec2 uv, out vec2 dx, out vec2 dy)
{
    float c = cos((0.5 - uv.y) * 3.14159265);
    dx = dFdx(uv);
    dy = dFdy(uv);
    dx.x *= c;
    dy.x *= c;
}

vec2 poleUv(vec2 uv, vec3 d)
{
    if (uv.y > 1.0 / 256.0 && uv.y < 255.0 / 256.0) return uv;
    return vec2(1.0 - fract(atan(d.z, d.x) / 6.28318531 - 0.25), uv.y);
}

// Widths of the soft edge, inside the photo: 0.02 of the full height (3.6 degrees), and the same angle
// across the width. The photo fades into the fill colour before its edge, so nothing beyond the edge
// is ever sampled: a blend centred on the edge would smear the edge row outwards as streaks.
const float Blend = 0.02;
const float BlendU = 0.01;

void main()
{
    // The photo covers [left, left + width] x [top, top + height] of the full panorama (u from its left
    // edge, v from its top). Outside it the sphere shows the edge colours: the top edge's above, the
    // bottom edge's below, and across a gap in yaw the right edge's colour turning into the left's.
    vec2 dx, dy;
    sphereGrad(v_Uv, dx, dy);
    vec2 full = poleUv(v_Uv, v_Dir);
    float top = _TopYRaito, h = max(_HeightRaito, 1e-5), bottom = top + h;
    float w = clamp(_WidthRaito, 1e-5, 1.0);
    bool fullWidth = w >= 1.0;

    // t: the way round from the crop's left edge, so a crop running past the seam stays whole.
    float t = fract(full.x - _LeftXRaito);
    bool inside = fullWidth || t <= w;
    float bandU = inside ? t / w : (1.0 - t < t - w ? 0.0 : 1.0);
    float bandV = clamp((full.y - top) / h, 0.0, 1.0);
    vec3 photo = textureGrad(_MainTex, vec2(bandU, bandV), vec2(dx.x / w, dx.y / h), vec2(dy.x / w, dy.y / h)).rgb;

    // How much of the band shows across each edge that lies inside the sphere: 1 within, 0 beyond, soft between.
    float bu = min(BlendU, 0.25 * w), bv = min(Blend, 0.25 * h);
    float across = fullWidth ? 1.0 : inside ? smoothstep(0.0, bu, min(t, w - t)) : 0.0;
    float above = top > 0.0 ? smoothstep(top, top + bv, full.y) : 1.0;
    float below = bottom < 1.0 ? 1.0 - smoothstep(bottom - bv, bottom, full.y) : 1.0;
    float within = above * below;

    // Beyond the top or bottom edge, that edge's colour; in a gap in yaw, from the crop's right edge
    // (t = w) round to its left edge (t = 1), and just inside the crop the nearer edge's colour.
    vec3 poles = full.y < top + 0.5 * h ? _TopPolarAvg.rgb : _BottomPolarAvg.rgb;
    float g = inside ? (t < 0.5 * w ? 1.0 : 0.0) : (t - w) / max(1.0 - w, 1e-5);
    vec3 side = mix(_RightEdgeAvg.rgb, _LeftEdgeAvg.rgb, smoothstep(0.0, 1.0, g));
    vec3 band = mix(poles, photo, within);
    vec3 gap = mix(poles, side, within);
    fragColor = vec4(mix(gap, band, across), 1.0);
}
