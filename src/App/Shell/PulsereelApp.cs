using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Network;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Web;

using Pulsereel.App.Session;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.App.Shell;

/// <summary>
/// Puts the app into a scene whose services the program has registered (web, network, pickers, sharing…): adds the
/// settings, storage and ads it is given, then builds the main scene. It builds no service of its own.
/// </summary>
public static class PulsereelApp
{
    public static GeneralManager Install(GameScene scene, AppSettings settings, IStoragePlatform storage, IAdsService ads)
    {
        // A scene without the program's services would fail later, at the first tap that needs one; say so now.
        if (scene.Services.Get<WebClient>() is null || scene.Services.Get<NetworkStatus>() is null)
            throw new InvalidOperationException("The app's services are not registered: install the app through the program's composition (DesktopServices).");
        scene.Services.Add(settings);
        scene.Services.Add(storage);
        scene.Services.Add(ads);
        // The limits the settings ask for hold for every package and particle system of this scene.
        scene.Services.Add(SettingsLoader.PackageLimits(settings));
        scene.Services.Add(SettingsLoader.ParticleLimits(settings));
        var gm = MainScene.Build(scene, settings);
        if (scene.Services.Get<SettingsReport>() is { HasProblems: true } report)
        {
            foreach (var problem in report.Problems) scene.Log.Warning(problem);
            gm.ShowToast(SettingsReport.Toast);
        }
        return gm;
    }
}
