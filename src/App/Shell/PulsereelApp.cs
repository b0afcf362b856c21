using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Network;
using Pulsereel.Platform.Pickers;
using Pulsereel.Platform.Storage;
using Pulsereel.Platform.Web;

using Pulsereel.App.Session;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.App.Shell;

/// <summary>Puts the app into a scene: registers the platform services the components use, then builds the main scene.</summary>
public static class PulsereelApp
{
    public static GeneralManager Install(GameScene scene, AppSettings settings, IStoragePlatform storage, IAdsService ads)
    {
        scene.Services.Add(settings);
        scene.Services.Add(storage);
        scene.Services.Add(ads);
        // The limits the settings ask for hold for every download, package and particle system.
        Pulsereel.Engine.Packages.PackageLimits.Default = SettingsLoader.PackageLimits(settings);
        Pulsereel.Engine.Particles.ParticleLimits.Current = SettingsLoader.ParticleLimits(settings);
        if (scene.Services.Get<WebClient>() is null)
            scene.Services.Add(new WebClient(SettingsLoader.WebLimits(settings), m => scene.Log.Warning(m)) { PackageLimits = Pulsereel.Engine.Packages.PackageLimits.Default });
        if (scene.Services.Get<NetworkStatus>() is null) scene.Services.Add(new NetworkStatus());
        if (scene.Services.Get<Pulsereel.Engine.Packages.ComponentRegistry>() is null) scene.Services.Add(AppComponents.Registry);
        var chooserMode = string.Equals(settings.FileChooser, "in-app", StringComparison.OrdinalIgnoreCase) ? ChooserMode.InApp : ChooserMode.Auto;
        if (scene.Services.Get<IGalleryPicker>() is null)
            scene.Services.Add<IGalleryPicker>(new DesktopGalleryPicker(scene, new DesktopFileChooser(scene, new XdgFilePortal(), chooserMode)));
        if (scene.Services.Get<IMediaPicker>() is null)
            scene.Services.Add<IMediaPicker>(new DesktopMediaPicker(scene, UserFolders.Lookup("MUSIC", "Music"), new DesktopFileChooser(scene, new XdgFilePortal(), chooserMode)));
        if (scene.Services.Get<IImageCropper>() is null) scene.Services.Add<IImageCropper>(new DesktopImageCropper(scene, storage.PersistentDataPath));
        Global.Storage = storage;
        Global.Log = m => scene.Log.Error(m);
        var gm = MainScene.Build(scene, settings);
        if (scene.Services.Get<SettingsReport>() is { HasProblems: true } report)
        {
            foreach (var problem in report.Problems) scene.Log.Warning(problem);
            gm.ShowToast(SettingsReport.Toast);
        }
        return gm;
    }
}
