using Pulsereel.App.Ads;
using Pulsereel.App.Audio;
using Pulsereel.App.Photos;
using Pulsereel.App.Library;
using Pulsereel.App.Effects;
using Pulsereel.App.Templates;
using Pulsereel.App.TemplateText;
using Pulsereel.App.UI;
using Pulsereel.Engine.Packages;

namespace Pulsereel.App.Shell;

/// <summary>
/// The component types asset packages may name: the engine's and the app's own. The program makes one registry
/// and gives it to whatever reads or writes packages (the scene's services, the content build).
/// </summary>
public static class AppComponents
{
    /// <summary>A new registry of every component type the app's packages may hold.</summary>
    public static ComponentRegistry Create()
    {
        var registry = ComponentRegistry.WithEngineComponents();
        registry.Register<Visualizer>();
        registry.Register<GrassController>();
        registry.Register<InfiniteEnergyController>();
        registry.Register<FireCircleController>();
        registry.Register<MonsterDistortionController>();
        registry.Register<DiamondLightController>();
        registry.Register<EnergyLightController>();
        registry.Register<FireLightController>();
        registry.Register<TemplatePrefab>();
        registry.Register<EffectPrefab>();
        registry.Register<LoadingCircleAnimation>();
        registry.Register<RotateGradient>();
        registry.Register<DisableMe>();
        registry.Register<PickImage>();
        registry.Register<Pinchzoominout>();
        registry.Register<PhotoSequencer>();
        registry.Register<CreatedVideoBlock>();
        registry.Register<EditableText>();
        return registry;
    }
}
