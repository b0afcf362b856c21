namespace Pulsereel.Engine.Rendering.Shaders;

/// <summary>
/// The shaders the engine itself needs: the UI colour effect. Animated shaders of templates and effects come with
/// their packages; a <c>uniform float NAME_Phase</c> in them receives the integrated phase of the rate NAME
/// (see <see cref="Shader"/>).
/// </summary>
public static class BuiltInShaders
{
    /// <summary>Suffix of the uniform that receives the phase of a rate property.</summary>
    public const string PhaseSuffix = "_Phase";

    // Inputs of the default vertex stage and an upright uv (origin lower-left).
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

    /// <summary>Grayscale, sepia or negative blended by an effect factor, then a colour blended by a colour factor (used by <see cref="UI.UIEffect"/>).</summary>
    public static Shader UiEffect { get; } = new("Pulsereel/UIEffect", UiEffectSource);

    public static IReadOnlyList<Shader> All { get; } = [UiEffect];

    /// <summary>The built-in shader with that name, or null.</summary>
    public static Shader? Find(string name) => All.FirstOrDefault(s => s.Name == name);

}
