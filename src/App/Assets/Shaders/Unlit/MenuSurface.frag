#version 330 core
in vec2 v_Uv;

// The menu texture: premultiplied colour in an sRGB texture, so sampling (and its mip filtering) is linear.
uniform sampler2D _MainTex;

out vec4 fragColor;

// The window is not an sRGB target: encode what was decoded on sampling.
vec3 linearToSrgb(vec3 c)
{
    return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
}

void main()
{
    vec4 texel = texture(_MainTex, v_Uv);
    fragColor = vec4(linearToSrgb(texel.rgb), texel.a);
}
