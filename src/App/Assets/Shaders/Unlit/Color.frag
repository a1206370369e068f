#version 330 core
uniform vec4 _Color;

out vec4 fragColor;

void main()
{
    fragColor = _Color;
}
