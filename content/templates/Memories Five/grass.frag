#version 330
// Grass blades swaying in gusts over the wind-bent picture. The wind runs by the phase of
// _WorldGrassUV_WindSpeed_1 (a rate the engine integrates), so a beat that raises the rate speeds the gusts up smoothly.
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
uniform float _WorldGrassUV_WindSpeed_1_Phase;
void main()
{
    vec2 uv = uprightUv();
    float ph = _WorldGrassUV_WindSpeed_1_Phase;
    // Gusts travel across the field; the picture behind bends with them, more towards the top.
    float gust = sin(uv.x * 5.0 - ph * 2.0) * 0.6 + sin(uv.x * 11.0 - ph * 3.3) * 0.3;
    vec2 warped = clamp(uv + vec2(gust * 0.02 * uv.y, 0.0), 0.0, 1.0);
    vec4 base = texture(texture0, textureUv(warped)) * fragColor * colDiffuse;
    vec3 sky = mix(vec3(0.55, 0.75, 0.95), vec3(0.85, 0.93, 1.0), uv.y);
    vec3 col = base.rgb * sky;
    // Three rows of blades, the nearer ones larger; each blade leans with the gust and its own flutter.
    for (int row = 2; row >= 0; row--)
    {
        float r = float(row);
        float density = 28.0 + r * 22.0;
        float x = uv.x * density + r * 0.37;
        float id = floor(x);
        float height = (0.25 + 0.3 * hash1(id * 1.7 + r * 13.0)) * (1.0 - r * 0.22);
        float y = uv.y - r * 0.06;
        if (y < 0.0 || y > height) continue;
        float k = y / height;
        float sway = (gust + 0.35 * sin(ph * 4.0 + id * 0.9)) * 0.9 * k * k;
        float centre = id + 0.5 + (hash1(id * 3.1 + r) - 0.5) * 0.4 + sway;
        float halfWidth = 0.42 * (1.0 - k);
        if (abs(x - centre) < halfWidth)
        {
            vec3 blade = mix(vec3(0.05, 0.28, 0.05), vec3(0.45, 0.85, 0.25), k) * (0.75 + 0.25 * r / 2.0);
            col = blade * base.rgb;
        }
    }
    finalColor = vec4(col, base.a);
}
