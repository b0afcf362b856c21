using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Photos;

/// <summary>The cropper switches and the photo strip that picking works with.</summary>
public interface IPhotoParts
{
    bool OvalSelection { get; }

    bool AutoZoom { get; }

    /// <summary>The container of the photo strip's items, one per slot.</summary>
    SceneObject? PhotoHolder { get; }
}
