using Pulsereel.Engine.Core;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Desktop;

/// <summary>What differs between the interactive app and <c>render</c> when <see cref="DesktopApp"/> sets them up.</summary>
public sealed record DesktopAppOptions(AppSettings Settings, IStoragePlatform Storage, Log Log, string StoredSettingsPath, string Title)
{
    /// <summary>The window's size; the host's default when null.</summary>
    public int? Width { get; init; }

    /// <summary>
    /// Threads a software rasterizer draws the window with (null: as many as it likes). A window that draws only
    /// the boxes that changed gives each frame little to draw, and many threads then cost more in waking one another
    /// than they save.
    /// </summary>
    public int? RasterizerThreads { get; init; }

    public int? Height { get; init; }

    /// <summary>The settings' problems, shown once in the app; null when the caller reports them itself.</summary>
    public SettingsReport? Report { get; init; }

    /// <summary>The house ads' creatives; null shows none.</summary>
    public string? AdsFolder { get; init; }

    /// <summary>Created videos go into the desktop's recent-files list.</summary>
    public bool RecentFiles { get; init; }

    /// <summary>Called once the window is open, before the scene and the services are made (which read the settings).</summary>
    public Action? WindowOpened { get; init; }

    /// <summary>
    /// The settings the environment or the command line set for this run; the user's remembered export choices fill
    /// the others. Null remembers nothing (a render follows its own options only).
    /// </summary>
    public IReadOnlySet<string>? SetForThisRun { get; init; }

    /// <summary>Told the name of each step of the set-up as it ends (the start-up profile).</summary>
    public Action<string>? StepDone { get; init; }
}
