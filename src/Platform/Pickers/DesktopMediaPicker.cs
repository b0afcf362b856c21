using Pulsereel.Engine.Scene;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The desktop's song chooser: the system's file dialog through the desktop portal when one answers (with a
/// chooser in <see cref="ChooserMode.Auto"/>), else, and on request, the in-app browser over the user's music folder
/// (<c>xdg-user-dir MUSIC</c>, else ~/Music), starting where the last pick was made, in this run or an earlier one (kept in
/// the stored settings).
/// </summary>
public sealed class DesktopMediaPicker(GameScene scene, string musicFolder, DesktopFileChooser? chooser = null) : IMediaPicker
{
    /// <summary>Every sound type the decoders read, for the system's dialog.</summary>
    public static readonly IReadOnlyList<FileFilter> AudioFilters =
    [
        new("All songs", AudioFiles.Extensions.Select(e => e.TrimStart('.')).ToList(), ["audio/*"]),
    ];

    public const string LastFolderKey = "SongFolder";

    private AudioBrowser? _open;
    private bool _asking;

    public bool IsBusy => _asking || Component.IsAlive(_open);

    /// <summary>The in-app browser while it is open, for tests.</summary>
    public AudioBrowser? Browser => Component.IsAlive(_open) ? _open : null;

    public void PickAudio(AudioPickRequest request, Action<string?> picked)
    {
        if (Component.IsAlive(_open)) _open!.Cancel();
        void Picked(string? path)
        {
            _asking = false;
            if (path is not null && Path.GetDirectoryName(path) is { Length: > 0 } folder) scene.Settings.SetString(LastFolderKey, folder);
            picked(path);
        }
        void InApp()
        {
            var last = scene.Settings.GetString(LastFolderKey);
            // A folder since removed (or a damaged value) falls back to the music folder.
            var start = last.Length > 0 && Path.IsPathFullyQualified(last) && Directory.Exists(last) ? last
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
