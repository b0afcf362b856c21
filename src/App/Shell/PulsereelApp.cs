using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.App.Shell;

/// <summary>Puts the app into a scene: registers the platform services the components use, then builds the main scene.</summary>
public static class PulsereelApp
{
    public static GeneralManager Install(GameScene scene, AppSettings settings, IStoragePlatform storage, IAdsService ads)
    {
        scene.Services.Add(settings);
        scene.Services.Add(storage);
        scene.Services.Add(ads);
        Global.Storage = storage;
        Global.Log = m => scene.Log.Error(m);
        return MainScene.Build(scene, settings);
    }
}
