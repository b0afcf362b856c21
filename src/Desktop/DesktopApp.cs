using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Desktop;

/// <summary>
/// The app in a window, set up one way for the interactive app and for <c>render</c>: the window, the scene with its
/// stored settings, the mixer, the ads, every service and the main scene. Disposing it disposes the services that
/// hold resources (web client, mixer…) and then the window.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    private DesktopApp(WindowedHost window, GameScene scene, GeneralManager manager)
    {
        Window = window;
        Scene = scene;
        Manager = manager;
    }

    public WindowedHost Window { get; }

    public GameScene Scene { get; }

    public GeneralManager Manager { get; }

    /// <summary>Opens the window and installs the app; throws <see cref="InvalidOperationException"/> when no window can open.</summary>
    public static DesktopApp Open(DesktopAppOptions options)
    {
        var window = options.Width is { } width && options.Height is { } height
            ? new WindowedHost(options.Title, width, height, options.RasterizerThreads)
            : new WindowedHost(options.Title, rasterizerThreads: options.RasterizerThreads);
        options.StepDone?.Invoke("window opened");
        try
        {
            options.WindowOpened?.Invoke();
            var log = options.Log;
            var scene = new GameScene(window.Graphics, log, new StoredSettings(options.StoredSettingsPath, log));
            if (options.Report is { } report) scene.Services.Add(report);
            if (options.SetForThisRun is { } setForThisRun) ExportChoices.Restore(scene.Settings, options.Settings, setForThisRun);
            var ads = options.AdsFolder is { } folder
                ? new HouseAdsService(scene, folder, path => ImageDecoder.DecodeFile(path, out _))
                : new HouseAdsService(scene, null, _ => null);
            options.StepDone?.Invoke("scene and ads made");
            var manager = DesktopServices.Install(scene, options.Settings, options.Storage, ads, options.RecentFiles);
            options.StepDone?.Invoke("services and main scene installed");
            return new DesktopApp(window, scene, manager);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Scene.Services.Dispose();
        Window.Dispose();
    }
}
