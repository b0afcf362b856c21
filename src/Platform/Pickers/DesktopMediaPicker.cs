using Pulsereel.Engine.Scene;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The desktop's song chooser: the system's file dialog through the desktop portal when one answers (with a
/// chooser in <see cref="ChooserMode.Auto"/>), else, and on request, the in-app browser over the user's music folder
/// (<c>xdg-user-dir MUSIC</c>, else ~/Music), starting where the last pick was made.
/// </summary>
public sealed class DesktopMediaPicker(GameScene scene, string musicFolder, DesktopFileChooser? chooser = null) : IMediaPicker
{
    /// <summary>Every sound type the decoders read, for the system's dialog.</summary>
    public static readonly IReadOnlyList<FileFilter> AudioFilters =
    [
        new("All songs", AudioFiles.Extensions.Select(e => e.TrimStart('.')).ToList(), ["audio/*"]),
    ];

    private AudioBrowser? _open;
    private bool _asking;
    private string? _lastFolder;

    public bool IsBusy => _asking || Component.IsAlive(_open);

    /// <summary>The in-app browser while it is open, for tests.</summary>
    public AudioBrowser? Browser => Component.IsAlive(_open) ? _open : null;

    public void PickAudio(AudioPickRequest request, Action<string?> picked)
    {
        if (Component.IsAlive(_open)) _open!.Cancel();
        void Picked(string? path)
        {
            _asking = false;
            if (path is not null) _lastFolder = Path.GetDirectoryName(path);
            picked(path);
        }
        void InApp()
        {
            var start = _lastFolder is not null && Directory.Exists(_lastFolder) ? _lastFolder
                : Directory.Exists(musicFolder) ? musicFolder
                : Storage.UserFolders.Home;
            _open = AudioBrowser.Open(scene, start, request, Picked);
        }
        if (chooser is null)
        {
            InApp();
            return;
        }
        _asking = true;
        chooser.OpenPortalOr(request.Title, FileFilter.Matching(AudioFilters, request.MimeType), () =>
        {
            _asking = false;
            InApp();
        }, Picked);
    }
}
