#version 330
// The picture zooming in for ever, with rings rushing outwards, by the phase of AnimatedInfiniteZoomUV_Speed_1.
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
uniform float AnimatedInfiniteZoomUV_Speed_1_Phase;
void main()
{
    vec2 p = uprightUv() - 0.5;
    float ph = AnimatedInfiniteZoomUV_Speed_1_Phase;
    float s = fract(ph);
    // Four copies of the picture, each twice the size of the one before, growing by one doubling per unit
    // of phase; each fades in and out at the ends of its range, so the loop has no seam.
    vec4 acc = vec4(0.0);
    float weights = 0.0;
    for (int i = 0; i < 4; i++)
    {
        float z = (float(i) + s) / 4.0;
        float scale = exp2(z * 4.0 - 2.0);
        float w = sin(3.14159265 * z);
        acc += texture(texture0, textureUv(fract(p / scale + 0.5))) * w;
        weights += w;
    }
    vec4 tex = acc / max(weights, 1e-4);
    // Rings that rush outwards at the same pace.
    float r = max(length(p), 1e-4);
    float ring = 0.5 + 0.5 * cos(6.2831853 * (3.0 * log2(r) - 3.0 * ph));
    vec3 tint = mix(vec3(0.15, 0.02, 0.35), vec3(0.3, 0.85, 1.0), ring);
    vec4 c = tex * fragColor * colDiffuse;
    finalColor = vec4(c.rgb * tint, c.a);
}
