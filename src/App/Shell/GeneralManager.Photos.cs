using Pulsereel.App.Photos;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's photo picking.</summary>
public sealed partial class GeneralManager : IPhotoParts
{
    /// <summary>Starts picking for photo slot ImageId whose rectangle measures width x height.</summary>
    public void ImagePicker(int ImageId, int width, int height) => _photos.ImagePicker(ImageId, width, height);

    bool IPhotoParts.OvalSelection => ovalSelectionInput;
    bool IPhotoParts.AutoZoom => autoZoomInput;
    SceneObject? IPhotoParts.PhotoHolder => photoHolder;
}
