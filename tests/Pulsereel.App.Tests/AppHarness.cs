using Pulsereel.App.Shell;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests;

/// <summary>The whole app in a headless host, with its data and storage folders in a temporary folder.</summary>
public sealed class AppHarness : IDisposable
{
    /// <param name="services">Puts services (a report, a web client of the test's) into the scene before the app is installed.</param>
    /// <param name="folder">A folder of an earlier harness to start on (a restart of the app); it stays that harness's to remove.</param>
    public AppHarness(Action<DesktopStoragePlatform>? prepare = null, GameScene? scene = null, AppSettings? settings = null, Action<GameScene>? services = null, TempFolder? folder = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? new TempFolder("pulsereel-app");
        Storage = new DesktopStoragePlatform(Folder.Combine("data"), Folder.Combine("videos"), m => { lock (Lines) Lines.Add((LogLevel.Warning, m)); });
        prepare?.Invoke(Storage);
        Host = scene is null ? new HeadlessHost() : null;
        Scene = scene ?? Host!.Scene;
        Scene.Log.WriteToConsole = false;
        Scene.Log.AddSink((level, line) => { lock (Lines) Lines.Add((level, line)); });
        Settings = settings ?? new AppSettings();
        Ads = new HouseAdsService(Scene, null, _ => null);
        services?.Invoke(Scene);
        // The drafts stay in the harness's folder, not the user's data home.
        Scene.Services.AddUnlessPresent(() => new Pulsereel.App.Drafts.DraftStore(Storage.PersistentDataPath));
        Manager = DesktopServices.Install(Scene, Settings, Storage, Ads);
        // Without a catalogue the start-up load ends on the no-internet panel; let it get there before the test acts.
        if (Host is not null && string.IsNullOrEmpty(Settings.TemplateCatalogueUrl))
            Host.StepUntil(() => Panel(Panels.NoInternet).ActiveSelf);
    }

    public TempFolder Folder { get; }
    public DesktopStoragePlatform Storage { get; }
    public HeadlessHost? Host { get; }
    public GameScene Scene { get; }
    public AppSettings Settings { get; }
    public HouseAdsService Ads { get; }
    public GeneralManager Manager { get; }
    public List<(LogLevel Level, string Line)> Lines { get; } = new();

    public SceneObject Panel(int index) => Manager.allObjects[index];

    private readonly bool _ownsFolder;

    public void Dispose()
    {
        if (_ownsFolder) Folder.Dispose();
    }
}
