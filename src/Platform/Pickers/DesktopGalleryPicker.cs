using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using SkiaSharp;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The gallery picker on the desktop: a picture chooser (portal or in-app grid of thumbnails starting in the
/// pictures folder) and the bounded off-thread picture loader. Permissions are always granted here.
/// </summary>
public sealed class DesktopGalleryPicker(GameScene scene, DesktopFileChooser chooser, string? picturesFolder = null) : IGalleryPicker
{
    public const string Granted = "granted";

    private readonly IBrowserItemPresenter _presenter = new ThumbnailPresenter();
    private bool _waiting;
    private string? _lastFolder;

    /// <summary>Where the next pick starts: the folder of the last picture picked (as the song chooser does), else the pictures folder.</summary>
    public string StartFolder => _lastFolder is not null && Directory.Exists(_lastFolder)
        ? _lastFolder
        : picturesFolder ?? Storage.UserFolders.Lookup("PICTURES", "Pictures");

    public DesktopFileChooser Chooser => chooser;

    public bool IsBusy => _waiting || chooser.IsOpen;

    public string GetImageFromGallery(Action<string?> callback, string title, string mimeType)
    {
        var request = new ChooserRequest(title, FileFilter.Matching(FileFilter.Pictures, mimeType), StartFolder, _presenter)
        {
            List = ListPictures,
        };
        _waiting = true;
        chooser.Open(request, path =>
        {
            _waiting = false;
            if (!string.IsNullOrEmpty(path)) _lastFolder = Path.GetDirectoryName(path);
            callback(path);
        });
        return Granted;
    }

    public Task<Texture?> LoadImageAtPathAsync(string path, int maxSize = -1) => Task.Run(() =>
    {
        var side = maxSize > 0 ? Math.Min(maxSize, PictureDecoder.MaxSide) : PictureDecoder.MaxSide;
        var texture = PictureDecoder.Decode(path, out var error, side);
        if (texture is null) scene.Post(() => scene.Log.Warning($"'{path}' cannot be loaded as a picture: {error}"));
        return texture;
    });

    /// <summary>The folder newest first, without files that do not even start like a picture.</summary>
    public static IReadOnlyList<FileEntry> ListPictures(string folder, FileFilter filter) =>
        FolderListing.NewestFirst(folder, filter).Where(e => e.IsFolder || LooksLikePicture(e.Path)).ToList();

    private static bool LooksLikePicture(string path)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            return codec is not null && codec.Info.Width > 0 && codec.Info.Height > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
