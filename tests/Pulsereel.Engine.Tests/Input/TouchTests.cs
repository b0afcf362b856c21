/*
 * Checks how pointer, key and file-drop input reaches a component, without a window. Each test
 * queues input on a HeadlessHost and steps it, while a Watcher component copies what it sees in
 * every update into lists that keep growing. The assertions then read those lists as a history of
 * the frames, so the number and order of steps matter.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Tests.Input;

public class TouchTests
{
    private sealed class Watcher : Component
    {
        public readonly List<Touch> Seen = new();
        public readonly List<bool> Back = new();
        public readonly List<string> Dropped = new();
        protected internal override void Update()
        {
            Seen.AddRange(Input.Touches);
            Back.Add(Input.BackPressed);
            Dropped.AddRange(Input.DroppedFiles);
        }
    }

    private static (HeadlessHost, Watcher) Make()
    {
        var host = new HeadlessHost();
        var w = host.Scene.CreateObject("w").AddComponent<Watcher>();
        // Steps once so that the watcher is already updating; this also puts a first false in Back
        // before a test sends anything.
        host.Step();
        return (host, w);
    }

    [Fact]
    public void The_mouse_is_one_touch_with_began_moved_stationary_and_ended_phases()
    {
        var (host, w) = Make();
        host.PointerDown(new Vector2(0, 0));
        host.Step();
        host.PointerMove(new Vector2(10, -5));
        host.Step();
        host.Step();
        host.PointerUp();
        host.Step();
        host.Step();
        // Five steps give four touches: the step after the release adds none.
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], w.Seen.Select(t => t.Phase));
        Assert.Equal(new Vector2(10, -5), w.Seen[1].CanvasPosition);
        Assert.Equal(new Vector2(10, -5), w.Seen[1].DeltaPosition); // screen y grows upwards, like the canvas
        // The canvas origin is the middle of the 720 by 1280 screen, hence (360, 640).
        Assert.Equal(new Vector2(360, 640), w.Seen[0].Position);
    }

    [Fact]
    public void A_second_quick_press_at_the_same_place_counts_as_a_double_tap()
    {
        var (host, w) = Make();
        host.Tap(new Vector2(5, 5));
        host.Tap(new Vector2(6, 5));
        // Thirty empty frames are long enough for the next tap to count as a first one again.
        host.Step(30);
        host.Tap(new Vector2(6, 5));
        var taps = w.Seen.Where(t => t.Phase == TouchPhase.Began).Select(t => t.TapCount);
        Assert.Equal([1, 2, 1], taps);
    }

    [Fact]
    public void Multi_touch_off_reports_one_touch_keys_and_drops_last_one_frame()
    {
        var (host, w) = Make();
        host.PointerDown(new Vector2(0, 0), id: 0);
        host.PointerDown(new Vector2(50, 50), id: 1);
        host.PressKey(Key.Escape);
        host.DropFiles("/tmp/a.png");
        host.Step();
        Assert.Single(w.Seen);
        host.Scene.Input.MultiTouchEnabled = true;
        host.Step();
        // One touch from the first step and two from the second, now that both held pointers are
        // reported.
        Assert.Equal(3, w.Seen.Count);
        Assert.Equal([false, true, false], w.Back);
        Assert.Equal(["/tmp/a.png"], w.Dropped);
    }
}
