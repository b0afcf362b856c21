#version 330
// Brightens the background in waves; _Speed and _Strength come from the material.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Time;
uniform float _Speed;
uniform float _Strength;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    float wave = 0.5 + 0.5 * sin(_Time * _Speed + fragTexCoord.y * 6.2831);
    finalColor = vec4(c.rgb * (1.0 + _Strength * wave), c.a);
}
