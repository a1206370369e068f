#version 330 core
in vec3 a_Position;
uniform mat4 u_MVP;
uniform float _Rotation;
out vec3 v_Direction;
void main()
{
    // Sampling turned by +_Rotation of yaw turns the picture by -_Rotation, as the sphere's rotation does.
    float a = radians(_Rotation);
    float s = sin(a), c = cos(a);
    v_Direction = vec3(c * a_Position.x + s * a_Position.z, a_Position.y, -s * a_Position.x + c * a_Position.z);
    gl_Position = (u_MVP * vec4(a_Position, 1.0)).xyww;
}
