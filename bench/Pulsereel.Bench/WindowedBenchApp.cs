using Pulsereel.App.Shell;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Desktop;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// The whole app in a 450×800 window for a bench: the sample content built into a temporary folder and served on a
/// loopback port, the app installed through the program's composition with its data and videos in that folder.
/// Disposing closes the window, stops the server and removes the folder.
/// </summary>
public sealed class WindowedBenchApp : IDisposable
{
    private readonly CatalogueHost _server;

    /// <param name="rasterizerThreads">As the interactive app draws its window (see <see cref="Pulsereel.Desktop.Program.WindowRasterizerThreads"/>), or null for the rasterizer's own choice.</param>
    public WindowedBenchApp(string title, string folderPrefix, int? rasterizerThreads = null)
    {
        Work = Directory.CreateTempSubdirectory(folderPrefix);
        var content = Path.Combine(Work.FullName, "content");
        Built = ContentBuilder.Build(content, new ContentBuildOptions { SourceDir = ContentBuilder.FindSourceDir(), Registry = AppComponents.Create() });
        _server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content }).GetAwaiter().GetResult();
        Window = new WindowedHost(title, 450, 800, rasterizerThreads);
        Log = new Log { WriteToConsole = false };
        Data = Directory.CreateDirectory(Path.Combine(Work.FullName, "data")).FullName;
        Videos = Directory.CreateDirectory(Path.Combine(Work.FullName, "videos")).FullName;
        Settings = new AppSettings { TemplateCatalogueUrl = _server.TemplatesCatalogueUrl.ToString(), EffectCatalogueUrl = _server.EffectsCatalogueUrl.ToString(), ProbeUrl = _server.BaseAddress.ToString() };
        Scene = new GameScene(Window.Graphics, Log);
        Scene.Services.Add(new AudioMixer(log: Log));
        Gm = DesktopServices.Install(Scene, Settings, new DesktopStoragePlatform(Data, Videos, _ => { }), new HouseAdsService(Scene, null, _ => null));
    }

    public DirectoryInfo Work { get; }
    public ContentBuildResult Built { get; }
    public WindowedHost Window { get; }
    public Log Log { get; }
    public string Data { get; }
    public string Videos { get; }
    public AppSettings Settings { get; }
    public GameScene Scene { get; }
    public GeneralManager Gm { get; }

    /// <summary>Runs window frames until <paramref name="done"/> holds or <paramref name="limit"/> seconds pass; whether it holds.</summary>
    public bool RunUntil(Func<bool> done, double limit = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(limit);
        Window.Run(Scene, _ => !done() && DateTime.UtcNow < end);
        return done();
    }

    public void Dispose()
    {
        Window.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Work.Delete(recursive: true);
    }
}
