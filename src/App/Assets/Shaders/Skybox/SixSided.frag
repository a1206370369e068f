#version 330 core
in vec3 v_Direction;
uniform sampler2D _FrontTex;
uniform sampler2D _BackTex;
uniform sampler2D _LeftTex;
uniform sampler2D _RightTex;
uniform sampler2D _UpTex;
uniform sampler2D _DownTex;
out vec4 fragColor;

// Six 2D faces placed as the cubemap path places its faces (GL's face selection on the engine-space
// direction, rows top first), so both paths show a strip alike.
void main()
{
    vec3 d = v_Direction;
    vec3 a = abs(d);
    int face;
    vec3 sAxis, tAxis, mAxis;
    if (a.x >= a.y && a.x >= a.z)
    {
        face = d.x > 0.0 ? 0 : 1;
        sAxis = vec3(0.0, 0.0, d.x > 0.0 ? -1.0 : 1.0);
        tAxis = vec3(0.0, -1.0, 0.0);
        mAxis = vec3(sign(d.x), 0.0, 0.0);
    }
    else if (a.y >= a.z)
    {
        face = d.y > 0.0 ? 2 : 3;
        sAxis = vec3(1.0, 0.0, 0.0);
        tAxis = vec3(0.0, 0.0, d.y > 0.0 ? 1.0 : -1.0);
        mAxis = vec3(0.0, sign(d.y), 0.0);
    }
    else
    {
        face = d.z > 0.0 ? 4 : 5;
        sAxis = vec3(d.z > 0.0 ? 1.0 : -1.0, 0.0, 0.0);
        tAxis = vec3(0.0, -1.0, 0.0);
        mAxis = vec3(0.0, 0.0, sign(d.z));
    }
    float ma = dot(d, mAxis);
    vec2 sc = vec2(dot(d, sAxis), dot(d, tAxis));
    vec2 uv = (sc / ma + 1.0) * 0.5;

    // Gradients from the direction's derivatives: the face's own uv jumps at face borders.
    vec3 ddx = dFdx(d), ddy = dFdy(d);
    vec2 gx = 0.5 * (vec2(dot(ddx, sAxis), dot(ddx, tAxis)) * ma - sc * dot(ddx, mAxis)) / (ma * ma);
    vec2 gy = 0.5 * (vec2(dot(ddy, sAxis), dot(ddy, tAxis)) * ma - sc * dot(ddy, mAxis)) / (ma * ma);
    vec3 c;
    if (face == 0) c = textureGrad(_RightTex, uv, gx, gy).rgb;
    else if (face == 1) c = textureGrad(_LeftTex, uv, gx, gy).rgb;
    else if (face == 2) c = textureGrad(_UpTex, uv, gx, gy).rgb;
    else if (face == 3) c = textureGrad(_DownTex, uv, gx, gy).rgb;
    else if (face == 4) c = textureGrad(_FrontTex, uv, gx, gy).rgb;
    else c = textureGrad(_BackTex, uv, gx, gy).rgb;
    fragColor = vec4(c, 1.0);
}
