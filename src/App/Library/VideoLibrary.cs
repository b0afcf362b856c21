using Pulsereel.Engine.Core;
using System.Collections;
using System.Collections.Concurrent;
using Pulsereel.App.Session;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Sharing;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Video;

namespace Pulsereel.App.Library;

/// <summary>
/// The library of created videos: every "*.mp4" directly in the storage folder as an item with a thumbnail, added
/// one item per frame from the last file to the first. Thumbnails are made on worker threads in item order and
/// shown one per frame as they are ready, so the list fills without stalling frames. Deleting asks first and
/// moves the file to the desktop's trash.
/// </summary>
public sealed class VideoLibrary(Component host, PanelSwitcher panels, VideoSharing sharing, ILibraryParts parts)
{
    public const string ItemName = "CreatedVideo";
    public const string MissingFileMessage = "This video is no longer in your videos folder.";
    public const string TrashFailedMessage = "The video could not be moved to the trash.";
    public const string NoFolderMessage = "Your videos folder cannot be opened.";

    /// <summary>Thumbnails taller than this are halved until they fit: a card never shows more, and 200 full
    /// frames would hold most of a gigabyte.</summary>
    public const int ThumbnailMaxHeight = 640;

    // Each worker runs a single-threaded ffmpeg; three processors stay for the main thread, the mixer and the drawing.
    private static readonly int Workers = Math.Clamp(Environment.ProcessorCount - 3, 1, 12);
    private readonly SemaphoreSlim _workerSlots = new(Workers);
    private readonly ConcurrentQueue<(RawImage View, Texture Texture)> _readyThumbnails = new();
    private int _thumbnailsInFlight;
    private FrameTask? _thumbnailShower;
    private CreatedVideoBlock? _pendingDelete;

    /// <summary>Thumbnails asked for and not yet shown (or failed).</summary>
    public int ThumbnailsPending => Volatile.Read(ref _thumbnailsInFlight) + _readyThumbnails.Count;

    /// <summary>Thumbnails are being made off the main thread.</summary>
    public bool IsMakingThumbnails => Volatile.Read(ref _thumbnailsInFlight) > 0;

    /// <summary>The item waiting for the user's answer to the delete question.</summary>
    public CreatedVideoBlock? PendingDelete => _pendingDelete;

    private GameScene Scene => host.Scene;

    /// <summary>The listed-path list: every video file the library has listed in this run.</summary>
    public List<string> Paths { get; set; } = new();

    /// <summary>Opens the library: the waiting panel while the items are added, the no-videos panel when there is none.</summary>
    public void CreatedVideoList()
    {
        panels.Show(Panels.Waiting);
        var folder = Global.StorePath(Scene.Services.Get<IStoragePlatform>(), m => host.Log.Error(m));
        host.Log.Info("Let Me Check " + folder);
        if (folder is null)
        {
            panels.ShowOnly(Panels.NoVideos);
            sharing.Toast(NoFolderMessage);
            return;
        }
        var files = ListVideos(folder);
        if (files.Count > 0) host.StartTask(LoadAll(files));
        else panels.ShowOnly(Panels.NoVideos); // the panel alone, no spinner left above it
    }

    /// <summary>Every "*.mp4" directly in the folder, in name order (recordings are named by their date).</summary>
    public List<string> ListVideos(string folder)
    {
        try
        {
            var files = Directory.EnumerateFiles(folder, "*.mp4", new EnumerationOptions
            {
                RecurseSubdirectories = false,
                MatchType = MatchType.Simple,
                MatchCasing = MatchCasing.CaseSensitive,
                IgnoreInaccessible = false,
                AttributesToSkip = 0,
            }).ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"The videos folder {folder} cannot be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>Adds an item per new path, from the last to the first, one per frame; then shows the library alone.</summary>
    public IEnumerator LoadAll(List<string> filePaths)
    {
        for (var i = filePaths.Count - 1; i >= 0; i--)
        {
            var path = filePaths[i];
            if (Paths.Contains(path)) continue;
            Paths.Add(path); // before the check, so that a file that fails is not tried again
            if (CanRead(path) is { } problem)
            {
                host.Log.Warning(path + " error");
                host.Log.Info(problem);
                continue;
            }
            if (parts.ItemBlueprint is null || parts.ListHolder is null) yield break;
            var item = Scene.Instantiate(parts.ItemBlueprint, parts.ListHolder);
            item.Name = ItemName;
            var block = item.GetComponent<CreatedVideoBlock>() ?? item.AddComponent<CreatedVideoBlock>();
            block.videoPath = path;
            item.Transform.LocalScale = System.Numerics.Vector3.One;
            if (ThumbnailView(item) is { } view) MakeThumbnail(path, view);
            yield return WaitForEndOfFrame.Instance;
        }
        panels.ShowOnly(Panels.Library);
    }

    /// <summary>A frame of the video as a texture, or null. Safe on any thread: nothing here touches the scene.</summary>
    public Texture? Thumbnail(string Path) => MakeTexture(ThumbnailMaker(), host.Log, Path);

    private IVideoThumbnails ThumbnailMaker() => Scene.Services.Require<IVideoThumbnails>();

    private static Texture? MakeTexture(IVideoThumbnails maker, Pulsereel.Engine.Core.Log log, string path)
    {
        var png = maker.Create(path);
        if (png is null) return null;
        var texture = ImageDecoder.Decode(png, out var error, System.IO.Path.GetFileName(path));
        if (texture is null)
        {
            log.Warning($"Thumbnail of {path}: {error}");
            return null;
        }
        texture = Shrink(texture, ThumbnailMaxHeight);
        log.Info($"Thumbnail {texture.Width}x{texture.Height} for {path}");
        return texture;
    }

    /// <summary>Shows the no-videos panel one second later when the list has become empty.</summary>
    public void CheckVideoAvailable() => host.StartTask(CheckAgain());

    public IEnumerator CheckAgain()
    {
        yield return new WaitForSeconds(1);
        if (parts.ListHolder is { } holder && holder.Children.All(c => c.IsDestroyPending))
            panels.Show(Panels.NoVideos);
    }

    /// <summary>Asks whether to delete the item's video; without the question panel it is deleted at once.</summary>
    public void AskToDelete(CreatedVideoBlock block)
    {
        _pendingDelete = block;
        if (parts.DeletePrompt is { } panel) panel.SetActive(true);
        else ConfirmDelete();
    }

    public void CancelDelete()
    {
        _pendingDelete = null;
        parts.DeletePrompt?.SetActive(false);
    }

    /// <summary>Moves the asked-about video to the trash; its item goes when that worked. The empty check runs in every case.</summary>
    public void ConfirmDelete()
    {
        var block = _pendingDelete;
        _pendingDelete = null;
        parts.DeletePrompt?.SetActive(false);
        if (!Component.IsAlive(block)) return;
        host.StartTask(Delete(block!));
    }

    private IEnumerator Delete(CreatedVideoBlock block)
    {
        var path = block.videoPath;
        host.Log.Info(path);
        string? problem = null;
        if (File.Exists(path))
        {
            var trash = Scene.Services.Require<ITrash>();
            var move = trash.MoveToTrashAsync(path);
            yield return move;
            problem = move.Result;
        }
        if (problem is null)
        {
            if (Component.IsAlive(block)) Scene.Destroy(block.SceneObject);
        }
        else
        {
            host.Log.Warning($"Delete {path}: {problem}");
            sharing.Toast(TrashFailedMessage);
        }
        CheckVideoAvailable();
    }

    /// <summary>Plays the item's video full screen, or says that its file is gone.</summary>
    public void Play(CreatedVideoBlock block)
    {
        host.Log.Info(block.videoPath);
        if (!File.Exists(block.videoPath))
        {
            sharing.Toast(MissingFileMessage);
            return;
        }
        var player = Scene.Services.Require<IMoviePlayer>();
        player.Play(block.videoPath);
    }

    /// <summary>Opens the share sheet on the item's video, or says that its file is gone.</summary>
    public void Share(CreatedVideoBlock block)
    {
        host.Log.Info(block.videoPath);
        if (!File.Exists(block.videoPath))
        {
            sharing.Toast(MissingFileMessage);
            return;
        }
        sharing.Sheet.Share(new ShareRequest(block.videoPath, parts.ShareSubject, parts.ShareText));
    }

    /// <summary>Opens the file and reads its first byte: enough to know it can be read, without loading the video.</summary>
    private static string? CanRead(string path)
    {
        try
        {
            using var stream = OutsideFile.Open(path);
            stream.ReadByte();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static RawImage? ThumbnailView(SceneObject item) =>
        item.ChildCount > 0 && item.GetChild(0).ChildCount > 0 ? item.GetChild(0).GetChild(0).GetComponent<RawImage>() : null;

    private void MakeThumbnail(string path, RawImage view)
    {
        Interlocked.Increment(ref _thumbnailsInFlight);
        var maker = ThumbnailMaker();
        var log = host.Log;
        _ = Task.Run(async () =>
        {
            await _workerSlots.WaitAsync().ConfigureAwait(false);
            try
            {
                if (MakeTexture(maker, log, path) is { } texture) _readyThumbnails.Enqueue((view, texture));
            }
            catch (Exception e)
            {
                log.Warning($"Thumbnail of {path}: {e.Message}");
            }
            finally
            {
                _workerSlots.Release();
                Interlocked.Decrement(ref _thumbnailsInFlight);
            }
        });
        if (_thumbnailShower is not { IsDone: false }) _thumbnailShower = host.StartTask(ShowThumbnails());
    }

    /// <summary>Puts one finished thumbnail on its item per frame, so that uploads never pile into one frame.</summary>
    private IEnumerator ShowThumbnails()
    {
        while (ThumbnailsPending > 0)
        {
            if (_readyThumbnails.TryDequeue(out var ready) && Component.IsAlive(ready.View)) ready.View.Texture = ready.Texture;
            yield return null;
        }
    }

    /// <summary>Halves the picture (averaging 2x2 pixels) until it is no taller than the limit.</summary>
    private static Texture Shrink(Texture texture, int maxHeight)
    {
        var (w, h, px) = (texture.Width, texture.Height, texture.Pixels);
        if (px is null) return texture;
        while (h > maxHeight && w >= 2 && h >= 2)
        {
            int nw = w / 2, nh = h / 2;
            var next = new byte[nw * nh * 4];
            for (var y = 0; y < nh; y++)
            for (var x = 0; x < nw; x++)
            {
                int a = ((2 * y) * w + 2 * x) * 4, b = a + w * 4, o = (y * nw + x) * 4;
                for (var c = 0; c < 4; c++) next[o + c] = (byte)((px[a + c] + px[a + 4 + c] + px[b + c] + px[b + 4 + c] + 2) >> 2);
            }
            (w, h, px) = (nw, nh, next);
        }
        return px == texture.Pixels ? texture : new Texture(w, h, px, texture.Name);
    }
}
