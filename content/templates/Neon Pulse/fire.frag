#version 330
// Flames rising from the bottom of the element, tinted by the picture: large tongues by the phase of
// _Generate_Fire_Speed_1, fine flicker by that of _Generate_Fire_Speed_2.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Time;
uniform float _UvFlipped;
out vec4 finalColor;
vec2 uprightUv() { return vec2(fragTexCoord.x, _UvFlipped > 0.5 ? 1.0 - fragTexCoord.y : fragTexCoord.y); }
vec2 textureUv(vec2 upright) { return vec2(upright.x, _UvFlipped > 0.5 ? 1.0 - upright.y : upright.y); }
float hash1(float n) { return fract(sin(n) * 43758.5453); }
float hash2(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash2(i), hash2(i + vec2(1.0, 0.0)), f.x), mix(hash2(i + vec2(0.0, 1.0)), hash2(i + vec2(1.0, 1.0)), f.x), f.y);
}
float fbm(vec2 p)
{
    float v = 0.0;
    float a = 0.5;
    for (int i = 0; i < 5; i++) { v += a * noise(p); p *= 2.03; a *= 0.5; }
    return v;
}
uniform float _Generate_Fire_Speed_1_Phase;
uniform float _Generate_Fire_Speed_2_Phase;
void main()
{
    vec2 uv = uprightUv();
    float p1 = _Generate_Fire_Speed_1_Phase;
    float p2 = _Generate_Fire_Speed_2_Phase;
    vec2 q = vec2(uv.x * 4.0, uv.y * 3.0);
    // Large tongues rise with the first rate, fine flicker with the second.
    float n = fbm(q - vec2(0.0, p1 * 1.5)) * 0.65 + fbm(q * 2.0 + vec2(p2 * 0.4, -p2 * 3.0)) * 0.35;
    float dx = abs(uv.x - 0.5) * 2.0;
    float shape = (1.0 - uv.y) * (1.0 - dx * dx);
    float f = clamp(n * 1.8 * shape + shape * 0.3 - 0.2, 0.0, 1.0);
    vec3 col = mix(vec3(0.55, 0.02, 0.0), vec3(1.0, 0.45, 0.0), smoothstep(0.05, 0.45, f));
    col = mix(col, vec3(1.0, 0.95, 0.65), smoothstep(0.45, 0.85, f));
    vec4 t = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    finalColor = vec4(col * t.rgb, smoothstep(0.02, 0.3, f) * t.a);
}
