using System.Numerics;
using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Engine.Scene;

/// <summary>
/// The layout rectangle of a UI object. Anchors are fractions of the parent's rectangle; the pivot is a fraction
/// of this rectangle; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point, and
/// <see cref="SizeDelta"/> is how much larger the rectangle is than the distance between its anchors.
/// <see cref="OffsetMin"/> (lower-left) and <see cref="OffsetMax"/> (upper-right) are the rectangle's corners
/// measured from the lower-left and upper-right anchor; setting one keeps the other corner in place.
/// Layout space has y upwards; a parent without a layout rectangle counts as an empty rectangle at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public float AnchoredZ { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchored position with its z part.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, AnchoredZ);
        set { AnchoredPosition = new Vector2(value.X, value.Y); AnchoredZ = value.Z; }
    }

    private Rect ParentRect => Owner.Parent?.Transform is RectTransform p ? p.Rect : default;

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size => ParentRect.Size * (AnchorMax - AnchorMin) + SizeDelta;

    /// <summary>The rectangle in this object's local space (its pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var parent = ParentRect;
            return parent.Min + parent.Size * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
        }
    }

    /// <summary>Derived from the anchors: the pivot's position in the parent's space.</summary>
    public override Vector3 LocalPosition
    {
        get => new(AnchorReference + AnchoredPosition, AnchoredZ);
        set { AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference; AnchoredZ = value.Z; }
    }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>Makes the rectangle fill its parent: anchors at the corners, both offsets zero.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>Whether a point given in world space lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!Matrix4x4.Invert(WorldMatrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(world, 0), inv);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    internal override void CopyFrom(Transform source)
    {
        base.CopyFrom(source);
        if (source is not RectTransform r) return;
        AnchorMin = r.AnchorMin;
        AnchorMax = r.AnchorMax;
        Pivot = r.Pivot;
        AnchoredPosition = r.AnchoredPosition;
        AnchoredZ = r.AnchoredZ;
        SizeDelta = r.SizeDelta;
    }
}
