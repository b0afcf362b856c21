/*
 * Gathers the style that screens draw with: colours are read from Palette on each access, while
 * fonts, card shapes and icons are set up once per instance, so share one Theme to avoid painting
 * the textures again.
 */
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI.Kit;

/// <summary>The app's one visual style: a dark theme with a pink accent (<see cref="Palette"/>), rounded cards, Noto Sans.</summary>
public sealed class Theme
{
    public Color Background => Palette.Background;
    public Color BackgroundGlow => Palette.BackgroundGlow;
    public Color Surface => Palette.Surface;
    public Color SurfaceHigh => Palette.SurfaceHigh;
    public Color Accent => Palette.Accent;
    public Color AccentDeep => Palette.AccentDeep;
    public Color TextPrimary => Palette.TextPrimary;
    public Color TextSecondary => Palette.TextSecondary;
    public Color Scrim => Palette.Scrim;

    public Font Regular { get; } = Font.Default;
    public Font Bold { get; } = Font.Bold;

    /// <summary>
    /// Radius 28 gives a 60-pixel texture with borders of 30, so it needs ImageType.Sliced to keep
    /// its corners when stretched.
    /// </summary>
    public Sprite Card { get; } = IconPainter.RoundedBox(28);
    public Sprite Pill { get; } = IconPainter.RoundedBox(44);
    public Sprite Small { get; } = IconPainter.RoundedBox(14);

    public Icons Icons { get; } = new();
}
