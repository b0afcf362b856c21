using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Effects;

/// <summary>The effect catalogue's address and the parts of the main scene the effect list works on.</summary>
public interface IEffectParts
{
    string CatalogueUrl { get; }

    SceneObject? ListHolder { get; }

    /// <summary>The question asked before new effects are downloaded.</summary>
    SceneObject? NewAssetsPrompt { get; }

    CachePaths? Cache { get; }
}
