using Pulsereel.Engine.Scene;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The desktop's song chooser: the in-app browser over the user's music folder (<c>xdg-user-dir MUSIC</c>, else
/// ~/Music), starting where the last pick was made.
/// </summary>
public sealed class DesktopMediaPicker(GameScene scene, string musicFolder) : IMediaPicker
{
    private AudioBrowser? _open;
    private string? _lastFolder;

    public bool IsBusy => Component.IsAlive(_open);

    /// <summary>The browser while it is open, for tests.</summary>
    public AudioBrowser? Browser => IsBusy ? _open : null;

    public void PickAudio(AudioPickRequest request, Action<string?> picked)
    {
        if (IsBusy) _open!.Cancel();
        var start = _lastFolder is not null && Directory.Exists(_lastFolder) ? _lastFolder
            : Directory.Exists(musicFolder) ? musicFolder
            : Storage.UserFolders.Home;
        _open = AudioBrowser.Open(scene, start, request, path =>
        {
            if (path is not null) _lastFolder = Path.GetDirectoryName(path);
            picked(path);
        });
    }
}
