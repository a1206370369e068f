#version 330 core
in vec2 v_Uv;

// The menu texture as drawn: premultiplied, sRGB-encoded colour, read as stored.
uniform sampler2D _MainTex;

out vec4 fragColor;

void main()
{
    fragColor = texture(_MainTex, v_Uv);
}
