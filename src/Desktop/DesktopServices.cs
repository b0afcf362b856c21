using Pulsereel.App.Drafts;
using Pulsereel.App.Library;
using Pulsereel.App.Session;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Network;
using Pulsereel.Platform.Pickers;
using Pulsereel.Platform.RecentFiles;
using Pulsereel.Platform.Sharing;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Video;
using Pulsereel.Platform.Web;

namespace Pulsereel.Desktop;

/// <summary>
/// The one place the services the app asks its scene for are built: ffmpeg, the mixer, web, network, packages' components,
/// pickers, cropper, thumbnails, player, share sheet, address opener, trash, the drafts' files and (for the window)
/// the desktop's recent files. The window, the <c>render</c> command and the harnesses that run the real app all come
/// through here. A service already registered (a test's double, a host's mixer) is kept.
/// </summary>
public static class DesktopServices
{
    /// <summary>
    /// The ffmpeg and ffprobe on PATH. A scene gets one from <see cref="Register"/>; the commands that run no scene
    /// (joining parts) make theirs here.
    /// </summary>
    public static FfmpegTools Ffmpeg() => new();

    /// <summary>Registers every service, then puts the app into the scene.</summary>
    public static GeneralManager Install(GameScene scene, AppSettings settings, IStoragePlatform storage, IAdsService ads, bool recentFiles = false)
    {
        Register(scene, settings, storage, recentFiles);
        return PulsereelApp.Install(scene, settings, storage, ads);
    }

    /// <param name="recentFiles">Whether new videos join the desktop's list of recent files (the user's own app only).</param>
    public static void Register(GameScene scene, AppSettings settings, IStoragePlatform storage, bool recentFiles = false)
    {
        var services = scene.Services;
        var log = scene.Log;
        var tools = services.AddUnlessPresent(Ffmpeg);
        services.AddUnlessPresent(() => new AudioMixer(settings.SampleRate, log));
        if (recentFiles) services.AddUnlessPresent<IRecentFiles>(() => new RecentlyUsedList(log: m => log.Warning(m)));
        services.AddUnlessPresent(() => new WebClient(SettingsLoader.WebLimits(settings), m => log.Warning(m)) { PackageLimits = SettingsLoader.PackageLimits(settings) });
        services.AddUnlessPresent(() => new NetworkStatus());
        services.AddUnlessPresent(AppComponents.Create);
        var chooserMode = string.Equals(settings.FileChooser, "in-app", StringComparison.OrdinalIgnoreCase) ? ChooserMode.InApp : ChooserMode.Auto;
        services.AddUnlessPresent<IGalleryPicker>(() => new DesktopGalleryPicker(scene, new DesktopFileChooser(scene, new XdgFilePortal(parentWindow: () => scene.Screen.ParentWindowHandle), chooserMode)));
        services.AddUnlessPresent<IMediaPicker>(() =>
            new DesktopMediaPicker(scene, UserFolders.Lookup("MUSIC", "Music"), new DesktopFileChooser(scene, new XdgFilePortal(parentWindow: () => scene.Screen.ParentWindowHandle), chooserMode)));
        services.AddUnlessPresent<IImageCropper>(() => new DesktopImageCropper(scene, storage.PersistentDataPath));
        // The library's thumbnails are made one at a time, without a probe first: the list shows them as they come.
        services.AddUnlessPresent<IVideoThumbnails>(() =>
            new VideoThumbnail(tools, log) { MaxHeight = VideoLibrary.ThumbnailMaxHeight, SingleThreaded = true, ProbeFirst = false });
        services.AddUnlessPresent<IMoviePlayer>(() => new FullScreenMoviePlayer(scene));
        services.AddUnlessPresent<ITrash>(() => new DesktopTrash(log: log));
        services.AddUnlessPresent<IShareSheet>(() => new DesktopShareSheet(scene));
        services.AddUnlessPresent<IUrlOpener>(() => new DesktopUrlOpener(log: log));
        // Drafts are the user's work: the data folder the settings name, else the data home, never the cache.
        services.AddUnlessPresent(() => new DraftStore(settings.DataFolder.Length > 0 ? settings.DataFolder : DesktopStoragePlatform.DefaultUserDataFolder(Global.ProductName),
            m => log.Warning(m)));
    }
}
