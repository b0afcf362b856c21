using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.UI.Kit;

/// <summary>
/// The colours of the one visual style, stated once: the app's panels (through <see cref="Theme"/>) and the
/// platform's overlays (choosers, cropper, share sheet, movie player, house ads) draw with these.
/// </summary>
public static class Palette
{
    public static readonly Color Background = Color.FromHex("#0E0E16");
    public static readonly Color BackgroundGlow = Color.FromHex("#2A1240");
    public static readonly Color Surface = Color.FromHex("#1B1B28");
    public static readonly Color SurfaceHigh = Color.FromHex("#282838");
    public static readonly Color Accent = Color.FromHex("#FF3D7F");
    public static readonly Color AccentDeep = Color.FromHex("#7C4DFF");
    public static readonly Color TextPrimary = Color.FromHex("#F4F4F8");
    public static readonly Color TextSecondary = Color.FromHex("#A3A3BA");
    public static readonly Color Scrim = new(0.03f, 0.03f, 0.06f, 0.86f);

    /// <summary>Behind a full-window overlay, and its top and bottom bars.</summary>
    public static readonly Color Backdrop = new(0.05f, 0.05f, 0.08f, 1f);
    public static readonly Color Bar = new(0.11f, 0.11f, 0.16f, 1f);

    /// <summary>A quiet button on a dark surface, and a selected row.</summary>
    public static readonly Color ButtonFill = new(1, 1, 1, 0.12f);
    public static readonly Color Selected = Color.FromHex("#3A2A48");

    /// <summary>Darkens what is behind a sheet or a close mark.</summary>
    public static readonly Color Shade = new(0, 0, 0, 0.6f);

    /// <summary>A placeholder where a picture is missing, and its text.</summary>
    public static readonly Color Placeholder = Color.FromHex("#2A2A3A");
    public static readonly Color PlaceholderText = Color.FromHex("#B0B0C8");

    /// <summary>A row that takes taps without showing.</summary>
    public static readonly Color Invisible = new(1, 1, 1, 0.001f);
}
