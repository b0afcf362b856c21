/*
 * Checks scene lookups by name and tag, and what reparenting does to an object's position. Lookups
 * walk the hierarchy from the top, skip inactive branches and follow sibling order, not creation
 * order. The reparenting test uses a parent that is both moved and scaled, so that offset and
 * scale both count.
 */
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Tests.Scene;

public class LookupTests
{
    [Fact]
    public void Lookups_see_active_objects_only_in_hierarchy_order()
    {
        var scene = new HeadlessHost().Scene;
        var a = scene.CreateObject("a");
        var a1 = scene.CreateObject("slot", a);
        a1.Tag = "Image";
        var hidden = scene.CreateObject("hidden", a);
        hidden.SetActive(false);
        // Active itself, but its parent is not, so the tag lookups must leave it out.
        var hiddenChild = scene.CreateObject("slot", hidden);
        hiddenChild.Tag = "Image";
        var b = scene.CreateObject("b");
        var b1 = scene.CreateObject("slot", b);
        b1.Tag = "Image";
        // Created after b1 yet found before it, since it belongs under a.
        var a2 = scene.CreateObject("a2", a);
        a2.Tag = "Image";

        Assert.Same(a1, scene.Find("slot"));
        Assert.Null(scene.Find("hidden"));
        Assert.Equal([a1, a2, b1], scene.FindAllWithTag("Image"));
        Assert.Same(a1, scene.FindWithTag("Image"));

        a1.SetAsFirstSibling();
        // Each call moves its object to the front, so the last one moved comes first: a2, a1,
        // hidden.
        a2.SetAsFirstSibling();
        Assert.Equal([a2, a1, b1], scene.FindAllWithTag("Image"));
        Assert.Equal(0, a2.SiblingIndex);
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_placement()
    {
        var scene = new HeadlessHost().Scene;
        var p = scene.CreateObject("p");
        p.Transform.LocalPosition = new(50, 0, 0);
        p.Transform.LocalScale = new(2, 2, 1);
        var o = scene.CreateObject("o");
        o.Transform.LocalPosition = new(10, 10, 0);

        o.SetParent(p, worldPositionStays: true);
        Assert.Equal(new(10, 10, 0), o.Transform.Position);
        // Undoes the parent's offset, then its scale: (10 - 50) / 2 = -20 and 10 / 2 = 5.
        Assert.Equal(new(-20, 5, 0), o.Transform.LocalPosition);

        var q = scene.CreateObject("q");
        q.Transform.LocalPosition = new(10, 10, 0);
        q.SetParent(p, worldPositionStays: false);
        Assert.Equal(new(10, 10, 0), q.Transform.LocalPosition);
        // The kept local position is scaled, then shifted: 50 + 10 * 2 = 70 and 0 + 10 * 2 = 20.
        Assert.Equal(new(70, 20, 0), q.Transform.Position);
    }
}
