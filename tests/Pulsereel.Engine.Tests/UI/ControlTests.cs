/*
 * Drives buttons and a scroll view through simulated touches and checks which bound methods get
 * called. Make builds a canvas carrying a Target that logs its calls, MakeButton adds buttons
 * whose OnClick bindings point at that Target, and tests then step the host before touching
 * anything, so that the new objects are in place. Tap, PointerDown, PointerMove and Scroll supply
 * the input, and the Target's log or the content's position gives the result.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Offers one method for each signature a binding may meet: no argument, text, a number, a
    /// frame task, and a plain result that Check must refuse.
    /// </summary>
    private sealed class Target : Component
    {
        public readonly List<string> Calls = new();
        public void Go() => Calls.Add("go");
        public void Named(string s) => Calls.Add(s);
        public void Number(int n) => Calls.Add($"n{n}");
        public System.Collections.IEnumerator Later()
        {
            Calls.Add("task began");
            yield return null;
            Calls.Add("task resumed");
        }
        public int Result() => 1;
    }

    private static (HeadlessHost Host, SceneObject Canvas, Target Target) Make()
    {
        var host = new HeadlessHost();
        var canvas = host.Scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        // The target sits on the canvas, not on a button, so several buttons can write to one log
        // and their order can be compared.
        var target = canvas.AddComponent<Target>();
        host.Step();
        return (host, canvas, target);
    }

    /// <summary>
    /// Makes a 100 by 60 button centred on the given point. Siblings made later lie above earlier
    /// ones, which the overlap test relies on.
    /// </summary>
    private static SceneObject MakeButton(GameScene scene, SceneObject parent, Vector2 at, params CallBinding[] bindings)
    {
        var o = scene.CreateObject("button", parent);
        o.Rect!.SizeDelta = new Vector2(100, 60);
        o.Rect.AnchoredPosition = at;
        o.AddComponent<Image>();
        o.AddComponent<Button>().OnClick.AddRange(bindings);
        return o;
    }

    [Fact]
    public void A_tap_calls_the_bound_public_methods_with_their_arguments()
    {
        var (host, canvas, target) = Make();
        var button = MakeButton(host.Scene, canvas, Vector2.Zero,
            new CallBinding(target, nameof(Target.Go)),
            CallBinding.WithString(target, nameof(Target.Named), "hello"),
            CallBinding.WithNumber(target, nameof(Target.Number), 3));
        host.Step();
        host.Tap(button);
        // The bindings run in the order they were added, each with the argument stored in it.
        Assert.Equal(["go", "hello", "n3"], target.Calls);

        host.Tap(new Vector2(200, 200)); // outside
        button.GetComponent<Button>()!.Interactable = false;
        host.Tap(button);
        // Still the three calls of the first tap: neither the tap outside nor the one on the
        // disabled button added any.
        Assert.Equal(3, target.Calls.Count);
    }

    [Fact]
    public void A_binding_to_a_frame_task_starts_it_on_its_target_and_a_binding_is_checked_by_its_signature()
    {
        var (host, canvas, target) = Make();
        var button = MakeButton(host.Scene, canvas, Vector2.Zero, new CallBinding(target, nameof(Target.Later)));
        host.Step();
        host.Tap(button);
        Assert.Equal(["task began"], target.Calls); // started by the tap, up to its first wait
        host.Step();
        Assert.Equal(["task began", "task resumed"], target.Calls);

        // Check returns null for a binding that can be called and something else when it cannot. A
        // method returning an IEnumerator passes although it has a result, because the tap starts
        // it as a task.
        Assert.Null(new CallBinding(target, nameof(Target.Later)).Check());
        Assert.Null(CallBinding.WithNumber(target, nameof(Target.Number), 1).Check());
        Assert.NotNull(new CallBinding(target, nameof(Target.Number)).Check()); // takes an argument the binding lacks
        Assert.NotNull(new CallBinding(target, nameof(Target.Result)).Check()); // a result a tap would drop
        Assert.NotNull(new CallBinding(target, "Missing").Check());
    }

    [Fact]
    public void The_topmost_graphic_takes_the_tap()
    {
        var (host, canvas, target) = Make();
        MakeButton(host.Scene, canvas, Vector2.Zero, CallBinding.WithString(target, nameof(Target.Named), "below"));
        MakeButton(host.Scene, canvas, new Vector2(20, 0), CallBinding.WithString(target, nameof(Target.Named), "above"));
        host.Step();
        // The lower button spans x -50 to 50 and the upper one -30 to 70, so x = 10 lies on both.
        host.Tap(new Vector2(10, 0));
        Assert.Equal(["above"], target.Calls);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_within_bounds_and_taps_nothing()
    {
        var (host, canvas, target) = Make();
        var scene = host.Scene;
        var view = scene.CreateObject("view", canvas);
        view.Rect!.SizeDelta = new Vector2(400, 400);
        view.AddComponent<Image>();
        view.AddComponent<Mask>();
        var content = scene.CreateObject("content", view).Rect!;
        // Anchored to the view's top edge and stretched across its width, so the content grows
        // downwards and AnchoredPosition.Y rises from 0 as the list is scrolled.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.OffsetMin = Vector2.Zero;
        content.OffsetMax = Vector2.Zero;
        var grid = content.Owner.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(180, 180);
        grid.Spacing = new Vector2(20, 20);
        grid.FitContent = true;
        // Every button is bound, so a drag mistaken for a tap on any of them would show in the
        // log.
        for (var i = 0; i < 8; i++) MakeButton(scene, content.Owner, Vector2.Zero, new CallBinding(target, nameof(Target.Go)));
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Viewport = view.Rect;
        host.Step();
        // Two 180 wide cells and a 20 gap take 380 of the 400 available, so there are two columns
        // and eight buttons fill four rows: 4 × 180 + 3 × 20 = 780.
        Assert.Equal(780, content.Size.Y);

        host.PointerDown(new Vector2(0, 0));
        host.Step();
        // Moves in small steps with a frame after each, as a finger would, instead of one jump.
        for (var y = 0; y <= 200; y += 20)
        {
            host.PointerMove(new Vector2(0, y));
            host.Step();
        }
        host.PointerUp();
        host.Step(60);
        Assert.Empty(target.Calls);
        // The content exceeds the view by 780 - 400 = 380, the furthest it may go. After 60 frames
        // to settle it must have kept at least the 200 it was dragged.
        Assert.InRange(content.AnchoredPosition.Y, 200, 380);

        host.Scroll(Vector2.Zero, -10); // towards the user: further down the list
        host.Step();
        // Whatever the drag left, the wheel runs into the lower bound and stops exactly there.
        Assert.Equal(380, content.AnchoredPosition.Y, 3);
    }
}
