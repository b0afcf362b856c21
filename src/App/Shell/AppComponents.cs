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

/// <summary>The component types asset packages may name: the engine's and the app's own.</summary>
public static class AppComponents
{
    public static ComponentRegistry Registry { get; } = Build();

    private static ComponentRegistry Build()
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
