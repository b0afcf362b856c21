namespace Pulsereel.App.Drafts;

/// <summary>
/// The pan and zoom of a template picture that can be zoomed, in canvas units: the zoom of its pivot, the pivot's
/// position within its parent and the picture's offset below the pivot.
/// </summary>
public readonly record struct PhotoView(float Zoom, float PivotX, float PivotY, float OffsetX, float OffsetY)
{
    public static PhotoView Initial(float pictureX, float pictureY) => new(1, -pictureX, -pictureY, 0, 0);

    /// <summary>Views closer than a hundredth of a unit (or of the zoom) are one view: the picture has not moved.</summary>
    public bool Near(PhotoView other) =>
        MathF.Abs(Zoom - other.Zoom) < 0.001f && MathF.Abs(PivotX - other.PivotX) < 0.01f && MathF.Abs(PivotY - other.PivotY) < 0.01f
        && MathF.Abs(OffsetX - other.OffsetX) < 0.01f && MathF.Abs(OffsetY - other.OffsetY) < 0.01f;
}
