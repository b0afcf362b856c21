using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Rendering.Shaders;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// A colour effect on the images of its object, done on the GPU so textured pictures really change: the tone
/// effect (<see cref="EffectMode"/>; grayscale is 1) blended in by <see cref="EffectFactor"/> (0 none, 1 full),
/// then <see cref="EffectColor"/> applied by <see cref="ColorMode"/> and blended in by <see cref="ColorFactor"/>.
/// A graphic with a material of its own keeps it and is drawn without the effect; texts are not affected.
/// </summary>
public sealed class UIEffect : Component, IMaterialModifier
{
    public EffectMode EffectMode = EffectMode.Grayscale;

    /// <summary>0: no tone effect; 1: the full effect.</summary>
    public float EffectFactor = 1f;

    public EffectColorMode ColorMode = EffectColorMode.Multiply;

    public Color EffectColor = Color.White;

    /// <summary>0: the colour is not applied; 1: fully applied.</summary>
    public float ColorFactor;

    [NotCopied] private Material? _material;

    /// <summary>Whether drawing would change anything now.</summary>
    public bool IsVisible => (EffectMode != EffectMode.None && EffectFactor > 0) || ColorFactor > 0;

    public Material? ModifyMaterial(Material? material, double time)
    {
        if (material is not null || !IsVisible) return material;
        var m = _material ??= new Material(BuiltInShaders.UiEffect);
        m.SetFloat("_EffectMode", (int)EffectMode);
        m.SetFloat("_EffectFactor", Math.Clamp(EffectFactor, 0f, 1f));
        m.SetFloat("_ColorMode", (int)ColorMode);
        m.SetFloat("_ColorFactor", Math.Clamp(ColorFactor, 0f, 1f));
        m.SetFloat("_EffectColorR", EffectColor.R);
        m.SetFloat("_EffectColorG", EffectColor.G);
        m.SetFloat("_EffectColorB", EffectColor.B);
        m.SetFloat("_EffectColorA", EffectColor.A);
        return m;
    }
}
