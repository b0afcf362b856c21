namespace Pulsereel.Engine.Core;

/// <summary>The window as the app sees it: its size in pixels, full-screen, and whether the desktop may blank it.</summary>
public sealed class ScreenSettings
{
    /// <summary>Value of <see cref="SleepTimeout"/> that keeps the display awake while the app runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>Stored-settings key of the display chosen for full-screen use.</summary>
    public const string MonitorSelectionKey = "SelectMonitor";

    public int Width { get; internal set; } = 450;

    public int Height { get; internal set; } = 800;

    /// <summary>Requested by the app; the windowed host applies it.</summary>
    public bool FullScreen { get; set; }

    /// <summary><see cref="NeverSleep"/> or a number of seconds; the windowed host keeps the screen saver away for -1.</summary>
    public int SleepTimeout { get; set; } = 0;

    internal void Resize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
