using Pulsereel.Engine.Rendering;

namespace Pulsereel.Platform.Pickers;

/// <summary>The image cropper: shows a picture with a selection and answers with the cropped part.</summary>
public interface IImageCropper
{
    bool IsOpen { get; }

    /// <summary>The one folder of the data folder the cropper may leave files in; whoever clears leftovers clears it.</summary>
    string TemporaryFolder { get; }

    void Show(Texture picture, CropResult onResult, CropSettings settings, CropResizePolicy? resize = null);
}
