namespace Pulsereel.Engine.Rendering.Shaders;

/// <summary>
/// The engine's own image shaders: a wind-swept grass field, an endless zoom, fire, and the UI colour effect.
/// The animated ones move by phases the engine integrates from their rate properties (see <see cref="ShaderPhase"/>),
/// so a larger rate makes them run faster and a change of rate never makes them jump.
/// </summary>
public static class BuiltInShaders
{
    public const string GrassWindSpeed = "_WorldGrassUV_WindSpeed_1";
    public const string ZoomSpeed = "AnimatedInfiniteZoomUV_Speed_1";
    public const string FireSpeed1 = "_Generate_Fire_Speed_1";
    public const string FireSpeed2 = "_Generate_Fire_Speed_2";

    /// <summary>Suffix of the uniform that receives the phase of a rate property.</summary>
    public const string PhaseSuffix = "_Phase";

    // Shared by every built-in shader: inputs of the default vertex stage and an upright uv (origin lower-left).
    private const string Header = """
        #version 330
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

        """;

    private const string GrassSource = Header + """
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
        """;

    private const string ZoomSource = Header + """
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
        """;

    private const string FireSource = Header + """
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
        """;

    private const string UiEffectSource = Header + """
        uniform float _EffectMode;
        uniform float _EffectFactor;
        uniform float _ColorMode;
        uniform float _ColorFactor;
        uniform float _EffectColorR;
        uniform float _EffectColorG;
        uniform float _EffectColorB;
        uniform float _EffectColorA;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec3 e = c.rgb;
            float mode = floor(_EffectMode + 0.5);
            float luma = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            if (mode == 1.0) e = vec3(luma);
            else if (mode == 2.0) e = vec3(luma * 1.07, luma * 0.74, luma * 0.43) + vec3(0.08, 0.05, 0.0);
            else if (mode == 3.0) e = vec3(1.0) - c.rgb;
            c.rgb = mix(c.rgb, e, clamp(_EffectFactor, 0.0, 1.0));
            vec4 ec = vec4(_EffectColorR, _EffectColorG, _EffectColorB, _EffectColorA);
            float cm = floor(_ColorMode + 0.5);
            vec3 tinted = c.rgb * ec.rgb;
            if (cm == 1.0) tinted = ec.rgb;
            else if (cm == 2.0) tinted = c.rgb + ec.rgb * ec.a;
            else if (cm == 3.0) tinted = c.rgb - ec.rgb * ec.a;
            c.rgb = clamp(mix(c.rgb, tinted, clamp(_ColorFactor, 0.0, 1.0)), 0.0, 1.0);
            finalColor = c;
        }
        """;

    /// <summary>Grass blades swaying in gusts over the (wind-bent) picture; rate: <see cref="GrassWindSpeed"/>.</summary>
    public static Shader GrassField { get; } = new("Pulsereel/GrassField", GrassSource, [Phase(GrassWindSpeed)]);

    /// <summary>The picture zooming in for ever, with rings rushing outwards; rate: <see cref="ZoomSpeed"/>.</summary>
    public static Shader InfiniteZoom { get; } = new("Pulsereel/InfiniteZoom", ZoomSource, [Phase(ZoomSpeed)]);

    /// <summary>Flames rising from the bottom of the element, tinted by the picture; rates: <see cref="FireSpeed1"/>, <see cref="FireSpeed2"/>.</summary>
    public static Shader Fire { get; } = new("Pulsereel/Fire", FireSource, [Phase(FireSpeed1), Phase(FireSpeed2)]);

    /// <summary>Grayscale, sepia or negative blended by an effect factor, then a colour blended by a colour factor (used by <see cref="UI.UIEffect"/>).</summary>
    public static Shader UiEffect { get; } = new("Pulsereel/UIEffect", UiEffectSource);

    public static IReadOnlyList<Shader> All { get; } = [GrassField, InfiniteZoom, Fire, UiEffect];

    /// <summary>The built-in shader with that name, or null.</summary>
    public static Shader? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    private static ShaderPhase Phase(string rateProperty) => new(rateProperty, rateProperty + PhaseSuffix);
}
