/*
 * Checks how anchors, pivot and offsets become a rectangle's size and position. The scene comes
 * from a fresh HeadlessHost that is never stepped, so each result has to be right as soon as the
 * setters return. One test feeds a rectangle's edges through the offset setters one axis at a
 * time, and the other places children in a 400 by 200 parent.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Tests.Scene;

public class RectTransformTests
{
    [Fact]
    public void Edge_setters_copy_a_source_rectangle_into_the_offsets()
    {
        var scene = new HeadlessHost().Scene;
        var parent = scene.CreateObject("parent", isUi: true);
        var source = scene.CreateObject("source", parent).Rect!;
        source.SizeDelta = new Vector2(200, 100);
        var r = source.Rect;
        Assert.Equal((-100f, 200f, -50f, 100f), (r.XMin, r.Width, r.YMin, r.Height));

        var copy = scene.Instantiate(source.Owner, parent).Rect!;
        // left, right, top, bottom as the bar layout applies them
        copy.OffsetMin = copy.OffsetMin with { X = r.XMin };
        // With x from -100 to 100 this gives -(-100 + 200) = -100; `with` keeps the Y already
        // stored.
        copy.OffsetMax = copy.OffsetMax with { X = -(r.XMin + r.Width) };
        copy.OffsetMax = copy.OffsetMax with { Y = -r.YMin };
        copy.OffsetMin = copy.OffsetMin with { Y = r.YMin + r.Height };
        Assert.Equal(new Vector2(-100, 50), copy.OffsetMin);
        Assert.Equal(new Vector2(-100, 50), copy.OffsetMax);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rectangle_in_its_parent()
    {
        var scene = new HeadlessHost().Scene;
        var parent = scene.CreateObject("parent", isUi: true).Rect!;
        parent.SizeDelta = new Vector2(400, 200);
        var child = scene.CreateObject("child", parent.Owner).Rect!;
        child.Stretch();
        Assert.Equal(new Vector2(400, 200), child.Size);
        Assert.Equal(Vector3.Zero, child.LocalPosition);

        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // 400 - 10 - 30 = 360 and 200 - 20 - 40 = 140; the centre shifts by half the offsets' sum,
        // (10 - 30) / 2 = -10.
        Assert.Equal(new Vector2(360, 140), child.Size);
        Assert.Equal(new Vector3(-10, -10, 0), child.LocalPosition);

        var corner = scene.CreateObject("corner", parent.Owner).Rect!;
        corner.AnchorMin = corner.AnchorMax = new Vector2(0, 1);
        corner.Pivot = new Vector2(0, 1);
        corner.SizeDelta = new Vector2(50, 50);
        corner.AnchoredPosition = new Vector2(5, -5);
        // The parent's top-left corner is (-200, 100), plus (5, -5). The square therefore spans x
        // -195 to -145 and y 45 to 95.
        Assert.Equal(new Vector3(-195, 95, 0), corner.LocalPosition);
        Assert.True(corner.ContainsWorldPoint(new Vector2(-190, 90)));
        Assert.False(corner.ContainsWorldPoint(new Vector2(0, 0)));
    }
}
