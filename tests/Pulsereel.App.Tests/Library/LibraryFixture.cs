using Pulsereel.App.Library;
using Pulsereel.App.Shell;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Sharing;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Library;

/// <summary>The app with a storage folder to fill with generated videos, a recording share sheet and a trash in the test folder.</summary>
public sealed class LibraryFixture : IDisposable
{
    private static readonly Lazy<byte[]> Clip = new(() =>
    {
        using var folder = new TempFolder("pulsereel-clip");
        var path = folder.Combine("clip.mp4");
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=72x128:rate=10", "-t", "0.5", "-pix_fmt", "yuv420p", "-c:v", "libx264", path);
        return File.ReadAllBytes(path);
    });

    public LibraryFixture(AppSettings? settings = null)
    {
        App = new AppHarness(settings: settings);
        Folder = Global.StorePath(App.Storage)!;
        TrashHome = App.Folder.Combine("trash-home");
        App.Scene.Services.Add<IShareSheet>(Sheet);
        App.Scene.Services.Add<IUrlOpener>(Opener);
        App.Scene.Services.Add<ITrash>(new DesktopTrash(new SharingOptions
        {
            Environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = TrashHome, ["HOME"] = App.Folder.Path },
        }));
    }

    public AppHarness App { get; }
    public GeneralManager Gm => App.Manager;
    public string Folder { get; }
    public string TrashHome { get; }
    public RecordingShareSheet Sheet { get; } = new();
    public RecordingUrlOpener Opener { get; } = new();

    public string Video(string name)
    {
        var path = Path.Combine(Folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Clip.Value);
        return path;
    }

    public List<CreatedVideoBlock> Items() =>
        Gm.createdVideoHolder!.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<CreatedVideoBlock>()!).ToList();

    public string ToastText => Gm.ToastObject!.GetChild(0).GetComponent<Text>()!.Value;

    /// <summary>Taps the library button of the top bar and runs frames until the library (or the no-videos panel) shows.</summary>
    public List<int> OpenLibrary(int maxFrames = 400)
    {
        App.Host!.Tap(App.Scene.Find("LibraryButton")!);
        var counts = new List<int>();
        for (var i = 0; i < maxFrames && !(App.Panel(Panels.Library).ActiveSelf || App.Panel(Panels.NoVideos).ActiveSelf); i++)
        {
            App.Host.Step();
            counts.Add(Gm.createdVideoHolder!.ChildCount);
        }
        App.Host.Step(); // the panel shown last frame gets its layout
        return counts;
    }

    /// <summary>Shows a panel alone and runs a frame so that its controls are laid out.</summary>
    public void Show(int panel)
    {
        Gm.DisableAllExceptMe(App.Panel(panel));
        App.Host!.Step();
    }

    public bool ThumbnailsShown() =>
        App.Scene.Services.Require<VideoLibrary>().ThumbnailsPending == 0 || App.Host!.StepUntil(() => App.Scene.Services.Require<VideoLibrary>().ThumbnailsPending == 0, maxFrames: 30 * 60);

    public void Dispose() => App.Dispose();
}
