/*
 * Checks two small UI components, LoadingCircleAnimation and DisableMe, by stepping a HeadlessHost
 * whose simulated frame time makes the results predictable. Each test builds its own host and
 * object, sets the component's public fields and reads the object's state after a known number of
 * frames or seconds.
 */
using System.Numerics;
using Pulsereel.App.UI;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.UI;

public class UiAnimationTests
{
    [Fact]
    public void The_loading_colour_sweeps_from_start_to_end_then_jumps_back_every_five_frames()
    {
        // With 0.125 s a frame and a colorDuration of 0.5 s the colour moves by 0.25 a frame.
        var host = new HeadlessHost { FrameSeconds = 0.125 };
        var o = host.Scene.CreateObject("spinner", isUi: true);
        var image = o.AddComponent<Image>();
        var anim = o.AddComponent<LoadingCircleAnimation>();
        anim.colorDuration = 0.5f;
        anim.startColor = new Color(0, 0, 0, 1);
        anim.endColor = new Color(1, 1, 1, 1);
        host.Step(); // first frame: start
        var seen = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            // Read before stepping, so the first sample is the state left by the start frame.
            seen.Add(image.Color.R);
            host.Step();
        }
        // After 0.75 the frame that would reach 1 shows the start colour instead, and the next
        // sweep opens with its own 0, hence two zeros in a row.
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 0f, 0f, 0.25f, 0.5f, 0.75f, 0f], seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void With_every_rotation_flag_set_the_indicator_does_not_turn()
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("spinner", isUi: true);
        var anim = o.AddComponent<LoadingCircleAnimation>();
        anim.ForwardX = anim.ForwardY = anim.ForwardZ = anim.ReverseX = anim.ReverseY = anim.ReverseZ = true;
        host.Step(30);
        var q = o.Transform.LocalRotation;
        // A quaternion and its negative are the same rotation, hence Abs. A value above 0.999
        // allows about 5 degrees of turn.
        Assert.True(Math.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 0.999f, $"rotation {q}");

        anim.ReverseX = anim.ReverseY = anim.ReverseZ = false;
        anim.ForwardX = anim.ForwardY = false;
        anim.speed = 90;
        host.RunFor(1);
        // ForwardZ is the one flag still set, so one second at speed 90 turns the object by about
        // 90 degrees.
        Assert.InRange(o.Transform.LocalRotationZ, 80, 100);
    }

    [Fact]
    public void DisableMe_hides_its_object_its_delay_after_each_enabling()
    {
        var host = new HeadlessHost { FrameSeconds = 0.1 };
        var o = host.Scene.CreateObject("toast");
        // Switched off before the component is added, so the 2 s are counted from SetActive(true).
        o.SetActive(false);
        o.AddComponent<DisableMe>().time = 2f;
        o.SetActive(true);
        host.RunFor(1.9);
        Assert.True(o.ActiveSelf);
        host.RunFor(0.2);
        Assert.False(o.ActiveSelf);

        // The second enabling gets the full delay again: still shown after 1.5 s, gone by 2.1 s.
        o.SetActive(true);
        host.RunFor(1.5);
        Assert.True(o.ActiveSelf);
        host.RunFor(0.6);
        Assert.False(o.ActiveSelf);
    }
}
