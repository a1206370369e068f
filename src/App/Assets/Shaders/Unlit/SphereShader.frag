#version 330 core
#undef _MainTex
in vec2 v_Uv;
uniform sampler2D _MainTex;
out vec4 fragColor;
void main() { fragColor = vec4(texture(_MainTex, v_Uv).rgb, 1.0); }
