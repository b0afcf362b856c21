using Pulsereel.App.Photos;
using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Pickers;
using Pulsereel.Platform.Video;

namespace Pulsereel.App.Opening;

/// <summary>
/// Files the app is started with (<c>pulsereel FILE…</c>, the launcher's "Open with", the recent-files entry): a video
/// opens in the player at once; pictures and a song wait for a template to be open on the editing panel and then go
/// in as a drop would, the pictures one after another into the slots that are still empty (each through the cropper),
/// the song in place of the template's sound. Files dropped on the window take the same road wherever no control
/// takes them: a video plays wherever it is dropped, and pictures and a song dropped outside the editing panel wait
/// for the next template (on the editing panel the photo strip and the song picker take them).
/// </summary>
public sealed class OpenedFiles : Component
{
    public const string CannotOpenToast = "Pulsereel can't open that file.";
    public const string OpenTemplateToast = "Open a template to use your files.";

    private static readonly HashSet<string> VideoExtensions = new(StringComparer.OrdinalIgnoreCase) { ".mp4", ".m4v", ".mov", ".webm", ".mkv" };

    [NotCopied] private readonly Queue<string> _videos = new();
    [NotCopied] private readonly Queue<string> _pictures = new();
    [NotCopied] private string? _song;

    /// <summary>Pictures still waiting for a slot.</summary>
    public int PicturesWaiting => _pictures.Count;

    public bool SongWaiting => _song is not null;

    /// <summary>Sorts the arguments (paths, or file:// addresses) by what they are; anything else is refused with a toast.</summary>
    public void Open(IEnumerable<string> arguments)
    {
        var refused = 0;
        foreach (var argument in arguments)
        {
            var path = LocalPath(argument);
            if (path is null || !File.Exists(path))
            {
                Log.Warning($"Open: '{argument}' is not a file here.");
                refused++;
                continue;
            }
            var extension = Path.GetExtension(path);
            if (VideoExtensions.Contains(extension)) _videos.Enqueue(path);
            else if (AudioFiles.IsAudio(path)) _song = path;
            else if (FileFilter.Pictures[0].Accepts(path)) _pictures.Enqueue(path);
            else
            {
                Log.Warning($"Open: '{path}' is neither a picture, a song nor a video.");
                refused++;
            }
        }
        if (refused > 0) Scene.Services.Get<Toast>()?.Show(CannotOpenToast);
        else if (_pictures.Count > 0 || _song is not null) Scene.Services.Get<Toast>()?.Show(OpenTemplateToast);
    }

    private void TakeDrops()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0) return;
        var editing = Scene.Services.Get<PanelSwitcher>()?.IsActive(Panels.Editing) == true;
        var taken = editing ? dropped.Where(f => !AudioFiles.IsAudio(f) && !FileFilter.Pictures[0].Accepts(f)).ToList() : dropped.ToList();
        if (taken.Count > 0) Open(taken);
    }

    /// <summary>A path, or the path of a file:// address; null for any other address.</summary>
    public static string? LocalPath(string argument)
    {
        if (argument.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(argument, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
        if (Uri.TryCreate(argument, UriKind.Absolute, out var other) && !other.IsFile) return null;
        return Path.GetFullPath(argument);
    }

    protected override void Update()
    {
        TakeDrops();
        if (_videos.Count > 0 && Scene.Services.Get<IMoviePlayer>() is { IsOpen: false } player)
        {
            var video = _videos.Dequeue();
            Log.Info($"Open: playing '{video}'.");
            player.Play(video);
            return;
        }
        if (_song is null && _pictures.Count == 0) return;
        if (Scene.Services.Get<PanelSwitcher>()?.IsActive(Panels.Editing) != true
            || Scene.Services.Get<TemplateSession>() is not { } session || !SceneObject.IsAlive(session.Root)) return;
        if (_song is { } song)
        {
            Log.Info($"Open: '{song}' as the song.");
            Scene.Input.PostDrop(song);
            _song = null;
            return;
        }
        if (Scene.Services.Get<PhotoPicking>() is not { } picking || picking.Current is not null || Scene.Services.Get<IImageCropper>()?.IsOpen == true) return;
        var empty = EmptySlots.Of(session);
        if (empty.Count == 0 || Scene.Services.Get<IPhotoParts>()?.PhotoHolder is not { } strip || empty[0] >= strip.ChildCount)
        {
            Log.Info($"Open: no empty photo slot for {_pictures.Count} more picture(s).");
            _pictures.Clear();
            return;
        }
        var picture = _pictures.Dequeue();
        Log.Info($"Open: '{picture}' into photo slot {empty[0]}.");
        strip.GetChild(empty[0]).GetComponent<PickImage>()?.TakeFile(picture);
    }
}
