using Pulsereel.Platform.Pickers;

namespace Pulsereel.App.Photos;

/// <summary>One pick: the slot and its size, the cropper switches as they were at the tap, and the crop callback.</summary>
public sealed class PickRequest(int imageId, int width, int height)
{
    public int ImageId { get; } = imageId;
    public int width { get; } = width;
    public int height { get; } = height;
    public bool ovalSelection { get; set; }
    public bool autoZoom { get; set; }

    /// <summary>The template root the pick is for; a dialog that answers after the user left it changes nothing.</summary>
    public Pulsereel.Engine.Scene.SceneObject? Template { get; init; }

    /// <summary>Made the first time the cropper is shown for this pick, then reused.</summary>
    public CropResult? CropCallback { get; set; }
}
