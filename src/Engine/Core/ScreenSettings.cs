namespace Pulsereel.Engine.Core;

/// <summary>The window as the app sees it: its size in pixels, full-screen, and whether the desktop may blank it.</summary>
public sealed class ScreenSettings
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the display awake while the app runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>An app's stored-settings key, kept for code written against it; the app names its own keys.</summary>
    [Obsolete("Setting keys belong to the app: use CanvasTargeter.MonitorSelectionKey.")]
    public const string MonitorSelectionKey = "SelectMonitor";

    public int Width { get; internal set; } = 450;

    public int Height { get; internal set; } = 800;

    /// <summary>Requested by the app; the windowed host applies it.</summary>
    public bool FullScreen { get; set; }

    /// <summary><see cref="NeverSleep"/> or a number of seconds; the windowed host keeps the screen saver away for -1.</summary>
    public int SleepTimeout { get; set; } = 0;

    /// <summary>The window as the desktop's portals take a parent window ("x11:1a00005"); empty where it is not known.
    /// Looked up when first asked for (a dialog opening), not for every window.</summary>
    public string ParentWindowHandle => ParentWindowSource?.Invoke() ?? "";

    internal Func<string>? ParentWindowSource { get; set; }

    internal void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
