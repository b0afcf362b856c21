using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Places the active children of its object every frame, before drawing. Children are pinned to the top-left
/// corner and positioned from there; <see cref="FitContent"/> resizes the object along its flow to hold them all
/// (the content of a scroll view).
/// </summary>
public abstract class LayoutGroup : Component
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public bool FitContent;

    internal void Layout()
    {
        if (Rect is null) return;
        var children = new List<RectTransform>();
        foreach (var c in SceneObject.Children)
            if (c.ActiveSelf && !c.IsDestroyPending && c.Rect is { } r) children.Add(r);
        Arrange(Rect, children);
    }

    protected abstract void Arrange(RectTransform self, List<RectTransform> children);

    /// <summary>Places a child's rectangle with its top-left corner at (x, y) below and right of the padding origin.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, -y - (1 - child.Pivot.Y) * size.Y);
    }

    /// <summary>Grows or shrinks the object's height, keeping its top edge.</summary>
    protected void FitHeight(RectTransform self, float height)
    {
        if (!FitContent) return;
        var change = height - self.Size.Y;
        if (MathF.Abs(change) < 0.01f) return;
        self.SizeDelta += new Vector2(0, change);
        self.AnchoredPosition -= new Vector2(0, change * (1 - self.Pivot.Y));
    }

    protected void FitWidth(RectTransform self, float width)
    {
        if (!FitContent) return;
        var change = width - self.Size.X;
        if (MathF.Abs(change) < 0.01f) return;
        self.SizeDelta += new Vector2(change, 0);
        self.AnchoredPosition += new Vector2(change * self.Pivot.X, 0);
    }
}
