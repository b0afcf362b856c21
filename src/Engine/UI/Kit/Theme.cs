using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI.Kit;

/// <summary>The app's one visual style: a dark theme with a pink accent, rounded cards, Noto Sans.</summary>
public sealed class Theme
{
    public Color Background { get; } = Color.FromHex("#0E0E16");
    public Color BackgroundGlow { get; } = Color.FromHex("#2A1240");
    public Color Surface { get; } = Color.FromHex("#1B1B28");
    public Color SurfaceHigh { get; } = Color.FromHex("#282838");
    public Color Accent { get; } = Color.FromHex("#FF3D7F");
    public Color AccentDeep { get; } = Color.FromHex("#7C4DFF");
    public Color TextPrimary { get; } = Color.FromHex("#F4F4F8");
    public Color TextSecondary { get; } = Color.FromHex("#A3A3BA");
    public Color Scrim { get; } = new(0.03f, 0.03f, 0.06f, 0.86f);

    public Font Regular { get; } = Font.Default;
    public Font Bold { get; } = Font.Bold;

    public Sprite Card { get; } = IconPainter.RoundedBox(28);
    public Sprite Pill { get; } = IconPainter.RoundedBox(44);
    public Sprite Small { get; } = IconPainter.RoundedBox(14);

    public Icons Icons { get; } = new();
}
