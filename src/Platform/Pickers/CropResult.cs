using Pulsereel.Engine.Rendering;

namespace Pulsereel.Platform.Pickers;

/// <summary>The cropper's answer on the main thread: success, the picture that was shown, and the cropped picture (null when cancelled).</summary>
public delegate void CropResult(bool success, Texture shown, Texture? cropped);
