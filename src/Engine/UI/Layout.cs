using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Where a UI object sits in its parent, written the way a layout reads: stretched with insets, docked to an edge,
/// or a box of a size placed from a corner or the centre. Distances are canvas units; y offsets grow downwards.
/// </summary>
public readonly record struct Layout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Fills the parent, less the insets.</summary>
    public static Layout Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) / 2, (bottom - top) / 2), new(-left - right, -top - bottom));

    /// <summary>A full-width strip along the top.</summary>
    public static Layout Top(float height, float offset = 0, float sideInset = 0) =>
        new(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -offset), new(-2 * sideInset, height));

    /// <summary>A full-width strip along the bottom.</summary>
    public static Layout Bottom(float height, float offset = 0, float sideInset = 0) =>
        new(new(0, 0), new(1, 0), new(0.5f, 0), new(0, offset), new(-2 * sideInset, height));

    /// <summary>A box around a point measured from the centre (y up).</summary>
    public static Layout Center(float width, float height, float x = 0, float y = 0) =>
        new(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y), new(width, height));

    /// <summary>A box whose top-left corner is x right and y down from the parent's top-left corner.</summary>
    public static Layout TopLeft(float x, float y, float width, float height) =>
        new(new(0, 1), new(0, 1), new(0, 1), new(x, -y), new(width, height));

    /// <summary>A box whose top-right corner is x left and y down from the parent's top-right corner.</summary>
    public static Layout TopRight(float x, float y, float width, float height) =>
        new(new(1, 1), new(1, 1), new(1, 1), new(-x, -y), new(width, height));

    /// <summary>A box centred horizontally, its top y down from the parent's top.</summary>
    public static Layout TopCenter(float y, float width, float height) =>
        new(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -y), new(width, height));

    /// <summary>A box centred horizontally, its bottom y up from the parent's bottom.</summary>
    public static Layout BottomCenter(float y, float width, float height) =>
        new(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, y), new(width, height));

    /// <summary>Just a size; a layout group places it.</summary>
    public static Layout Sized(float width, float height) => Center(width, height);

    public void ApplyTo(RectTransform r)
    {
        r.AnchorMin = AnchorMin;
        r.AnchorMax = AnchorMax;
        r.Pivot = Pivot;
        r.SizeDelta = Size;
        r.AnchoredPosition = Position;
    }
}
