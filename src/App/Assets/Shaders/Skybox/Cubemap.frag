#version 330 core
in vec3 v_Direction;
uniform samplerCube _Tex;
out vec4 fragColor;
// Engine-space directions sample the faces unmirrored.
void main() { fragColor = vec4(texture(_Tex, v_Direction).rgb, 1.0); }
