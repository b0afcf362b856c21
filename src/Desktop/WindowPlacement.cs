using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Platform.Imaging;

namespace Pulsereel.Desktop;

/// <summary>
/// The app window's first size and look: the size it had when it was last closed, else the phone-shaped default
/// scaled for the monitor; and the app's icon.
/// </summary>
public static class WindowPlacement
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 800;
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>A remembered size outside these bounds (a damaged file) is not used.</summary>
    public const int MinSide = 200;
    public const int MaxSide = 16384;

    /// <summary>The size remembered in <paramref name="stored"/>, or none.</summary>
    public static (int Width, int Height)? Remembered(StoredSettings stored)
    {
        var width = stored.GetInt(WidthKey);
        var height = stored.GetInt(HeightKey);
        return width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide ? (width, height) : null;
    }

    /// <summary>Sizes a newly opened window and gives it the app's icon when one is installed beside the program.</summary>
    public static void Apply(WindowedHost window, StoredSettings stored, Log log)
    {
        var remembered = Remembered(stored);
        var (width, height) = remembered is { } size ? window.Resize(size.Width, size.Height, scaled: false) : window.Resize(DefaultWidth, DefaultHeight, scaled: true);
        log.Info($"Window: {width}×{height} ({(remembered is null ? $"first start, desktop scale {WindowedHost.MonitorScale:0.##}" : "as last closed")}).");
        var iconPath = Path.Combine(AppContext.BaseDirectory, "pulsereel.png");
        if (!File.Exists(iconPath)) return;
        if (ImageDecoder.DecodeFile(iconPath, out var error) is { Pixels: not null } icon)
        {
            window.SetIcon(icon);
            log.Info($"Window: icon {icon.Width}×{icon.Height} from {iconPath}.");
        }
        else log.Warning($"The window icon {iconPath} cannot be read: {error}");
    }

    /// <summary>Remembers the window's size for the next start.</summary>
    public static void Remember(WindowedHost window, StoredSettings stored)
    {
        var (width, height) = window.WindowedSize;
        if (width < MinSide || height < MinSide) return;
        if (stored.GetInt(WidthKey) != width) stored.SetInt(WidthKey, width);
        if (stored.GetInt(HeightKey) != height) stored.SetInt(HeightKey, height);
    }
}
