using Pulsereel.App.Photos;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Shell;

/// <summary>The controller's photo picking.</summary>
public sealed partial class GeneralManager
{
    [NotCopied] private PhotoPicking? _photos;

    public PhotoPicking Photos => _photos ??= new PhotoPicking(this);

    /// <summary>Starts picking for photo slot ImageId whose rectangle measures width x height.</summary>
    public void ImagePicker(int ImageId, int width, int height) => Photos.ImagePicker(ImageId, width, height);
}
