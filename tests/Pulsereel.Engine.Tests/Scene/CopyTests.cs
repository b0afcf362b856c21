/*
 * Checks what Instantiate does with an object's fields and with its placement. The first test
 * builds a small tree whose fields refer to objects inside and outside it, copies it, and verifies
 * that inside references lead to the copied objects while outside ones stay as they were. The
 * second copies an object under a moved parent, once keeping the local position and once the world
 * position.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.Scene;

public class CopyTests
{
    /// <summary>
    /// Has a field for each case the copy must handle: object and component references, a list and
    /// an array of objects, plain values, a list of values, and a field marked as not copied.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Holder? Peer;
        public List<SceneObject> Items = new();
        public SceneObject[] Array = [];
        public int Number;
        public string Text = "";
        public Color Tint;
        public List<int> Values = new();
        [NotCopied] public int RunState;
    }

    [Fact]
    public void A_copy_deep_copies_fields_and_points_inside_references_at_the_copies()
    {
        var host = new HeadlessHost();
        var outside = host.Scene.CreateObject("outside");
        // Created directly rather than through the scene, so it serves as a blueprint; only the
        // copy enters the scene.
        var blueprint = new SceneObject("root", isUi: true);
        var a = blueprint.Add(new SceneObject("a", isUi: true));
        var b = blueprint.Add(new SceneObject("b", isUi: true));
        var holder = blueprint.AddComponent<Holder>();
        var peer = b.AddComponent<Holder>();
        holder.Inside = a;
        holder.Outside = outside;
        holder.Peer = peer;
        holder.Items = [a, outside, b];
        holder.Array = [b];
        holder.Number = 7;
        holder.Text = "x";
        holder.Tint = Color.Red;
        holder.Values = [1, 2];
        holder.RunState = 5;
        var button = a.AddComponent<Button>();
        // The button sits on a and its target on b, so the copied binding is right only if
        // references are redirected across the whole tree, not just within one object.
        button.OnClick.Add(new CallBinding(peer, "Anything"));

        var copy = host.Scene.Instantiate(blueprint);
        var h = copy.GetComponent<Holder>()!;
        // Children keep their order in the copy, so index 0 is the copy of a and index 1 the copy
        // of b.
        var copyA = copy.GetChild(0);
        var copyB = copy.GetChild(1);
        Assert.Same(copyA, h.Inside);
        Assert.Same(outside, h.Outside);
        Assert.Same(copyB.GetComponent<Holder>(), h.Peer);
        // A mixed list keeps its order: a and b are replaced by their copies, and the outside
        // object stays.
        Assert.Equal([copyA, outside, copyB], h.Items);
        Assert.NotSame(holder.Items, h.Items);
        Assert.Same(copyB, Assert.Single(h.Array));
        Assert.Equal((7, "x", Color.Red), (h.Number, h.Text, h.Tint));
        Assert.Equal([1, 2], h.Values);
        Assert.NotSame(holder.Values, h.Values);
        // The blueprint holds 5, but the copy starts from the field's default.
        Assert.Equal(0, h.RunState);
        var binding = Assert.Single(copyA.GetComponent<Button>()!.OnClick);
        Assert.NotSame(button.OnClick[0], binding);
        Assert.Same(copyB.GetComponent<Holder>(), binding.Target);

        h.Items.Add(copyA);
        Assert.Equal(3, holder.Items.Count); // the blueprint is untouched
    }

    [Fact]
    public void A_copy_keeps_local_placement_or_world_placement_as_asked()
    {
        var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var original = host.Scene.CreateObject("original");
        original.Transform.LocalPosition = new Vector3(10, 20, 0);

        var local = host.Scene.Instantiate(original, parent);
        Assert.Equal(new Vector3(10, 20, 0), local.Transform.LocalPosition);
        // The parent stands at x = 100, so the kept local x of 10 becomes 110 in the world.
        Assert.Equal(new Vector3(110, 20, 0), local.Transform.Position);

        var world = host.Scene.Instantiate(original, parent, worldPositionStays: true);
        Assert.Equal(new Vector3(10, 20, 0), world.Transform.Position);
        // To stay at world x = 10 under that parent, the local x must be 10 - 100 = -90.
        Assert.Equal(new Vector3(-90, 20, 0), world.Transform.LocalPosition);
    }
}
