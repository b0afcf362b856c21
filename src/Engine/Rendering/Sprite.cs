using System.Numerics;
using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A part of a texture for images: a rectangle in texture pixels (origin at the texture's lower-left corner),
/// a pivot as a fraction of that rectangle, pixels per unit, and an optional nine-slice border in pixels
/// (left, bottom, right, top) that sliced images keep unstretched.
/// </summary>
public sealed class Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
{
    public Texture Texture { get; } = texture;
    public Rect Rect { get; } = rect;
    public Vector2 Pivot { get; } = pivot;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    public Vector4 Border { get; } = border;

    /// <summary>A sprite showing the whole texture.</summary>
    public static Sprite Whole(Texture texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border);
}
