/*
 * Checks how animation curves are evaluated and how an AnimationPlayer applies them to a small
 * scene, stepped by a headless host. Build makes the tree Root/Child/Leaf with the player on the
 * root, Ramp makes clips whose value grows evenly with time, and Leaf fetches the object they
 * move. Since each step is a quarter second and the first one samples at 0, n steps reach (n - 1)
 * * 0.25 s at normal speed, and the expected positions follow from that. The last test covers
 * Euler angle conversion and needs no host.
 */
using System.Numerics;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.Animation;

public class AnimationPlayerTests
{
    // Frames of a quarter second make the sampled times exact: the first late update samples at 0.
    private static (HeadlessHost Host, AnimationPlayer Player, SceneObject Root) Build(params (string Name, AnimationClip Clip, int Layer)[] states)
    {
        var host = new HeadlessHost { FrameSeconds = 0.25 };
        // Curve paths such as "Child/Leaf" start below this root, which carries the player. The
        // leaf gets an Image so that colour curves have something to change.
        var root = new SceneObject("Root", isUi: true);
        var child = root.Add(new SceneObject("Child", isUi: true));
        var leaf = child.Add(new SceneObject("Leaf", isUi: true));
        leaf.AddComponent<Image>();
        var player = root.AddComponent<AnimationPlayer>();
        // States keep the order of the arguments, and tests rely on it when they index
        // Layers[0].States.
        foreach (var (name, clip, layer) in states) player.AddState(name, clip, layer);
        host.Scene.Place(root);
        return (host, player, root);
    }

    /// <summary>
    /// With 0 to 200 over the default 2 s, the position is 100 times the clip time, so a position
    /// of 50 means 0.5 s.
    /// </summary>
    private static AnimationClip Ramp(string name, AnimatedProperty property, float from, float to, float seconds = 2, string path = "Child/Leaf", bool loop = true) =>
        new AnimationClip(name, loop).Add(new AnimationCurve(path, property, new Keyframe(0, from), new Keyframe(seconds, to)));

    private static SceneObject Leaf(SceneObject root) => root.FindChild("Child")!.FindChild("Leaf")!;

    /// <summary>
    /// Smooth and linear agree at the midpoint, so the row at 0.25 tells them apart: 3t² - 2t³
    /// gives 0.15625, times 10 is 1.5625. Constant at 1.5 keeps the value of the key at 1. Times of
    /// -1 and 9 fall outside the keys and take the first and last value.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 15f)]
    [InlineData(CurveInterpolation.Constant, 1.5f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 20f)]
    public void Curves_interpolate_between_keys_and_hold_beyond_them(CurveInterpolation interpolation, float time, float expected)
    {
        // The keys are passed out of order on purpose; the curve has to sort them by time before
        // it can find the pair around a sample.
        var curve = new AnimationCurve("", AnimatedProperty.PositionX, new Keyframe(2, 20), new Keyframe(0, 0), new Keyframe(1, 10)) { Interpolation = interpolation };
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Each_kind_of_property_is_applied_to_the_target_found_by_path()
    {
        // The last curve names a path that does not exist, and the others must still be applied.
        var clip = new AnimationClip("All", loop: false)
            .Add(new AnimationCurve("Child/Leaf", AnimatedProperty.PositionX, new Keyframe(0, 0), new Keyframe(1, 100)))
            .Add(new AnimationCurve("Child/Leaf", AnimatedProperty.ScaleY, new Keyframe(0, 1), new Keyframe(1, 3)))
            .Add(new AnimationCurve("Child/Leaf", AnimatedProperty.RotationZ, new Keyframe(0, 0), new Keyframe(1, 90)))
            .Add(new AnimationCurve("Child/Leaf", AnimatedProperty.ColorA, new Keyframe(0, 1), new Keyframe(1, 0)))
            .Add(new AnimationCurve("Child/Leaf", AnimatedProperty.ColorG, new Keyframe(0, 1), new Keyframe(1, 0.5f)))
            .Add(new AnimationCurve("Child", AnimatedProperty.Active, new Keyframe(0, 1), new Keyframe(1, 0)))
            .Add(new AnimationCurve("Missing/Path", AnimatedProperty.PositionX, new Keyframe(0, 5)));
        var (host, _, root) = Build(("All", clip, 0));
        host.Step(3); // samples at 0, 0.25, 0.5
        var leaf = Leaf(root);
        Assert.Equal(50, leaf.Rect!.AnchoredPosition.X, 3);
        Assert.Equal(2, leaf.Transform.LocalScale.Y, 3);
        // No curve drives X scale, red or blue, so they must keep their value of 1 while their
        // neighbours change.
        Assert.Equal(1, leaf.Transform.LocalScale.X, 3);
        Assert.Equal(45, leaf.Transform.LocalRotationZ, 2);
        Assert.Equal(new Color(1, 0.75f, 1, 0.5f), leaf.GetComponent<Image>()!.Color);
        // The Active curve is at 0.5 here and still counts as on; it switches the object off when
        // it reaches 0 at the end.
        Assert.True(root.FindChild("Child")!.ActiveSelf);
        host.Step(2); // 1.0: the end of the clip
        Assert.False(root.FindChild("Child")!.ActiveSelf);
        // The leaf gets its final position even though its parent is switched off by the same
        // sample.
        Assert.Equal(100, leaf.Rect!.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// Length is the clip's 2 s divided by the state speed alone: speed 0.5 gives 4 s, whatever the
    /// player speed. Clip time is 0.5 s times both speeds, so the last row gives 0.5 * 0.5 * 2 =
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, 0.5f)]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 2f, 0.25f)]
    [InlineData(1f, 0.02f, 2f, 0.01f)]
    [InlineData(0.5f, 2f, 4f, 0.5f)]
    public void State_length_follows_the_state_speed_and_time_runs_at_both_speeds(float stateSpeed, float playerSpeed, float expectedLength, float expectedTimeAfterHalfSecond)
    {
        var (host, player, root) = Build(("Move", Ramp("Move", AnimatedProperty.PositionX, 0, 200, seconds: 2), 0));
        player.Layers[0].States[0].Speed = stateSpeed;
        player.Speed = playerSpeed;
        host.Step(3); // 0.5 s of frame time after the first sample
        Assert.Equal(expectedLength, player.CurrentStateLength, 4);
        Assert.Equal(expectedTimeAfterHalfSecond * 100, Leaf(root).Rect!.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Play_starts_a_state_at_a_normalised_time_in_the_same_frame_and_layer_minus_one_searches_all_layers()
    {
        // The two states sit on different layers and move different axes, so neither hides the
        // other. State and clip names differ so that a mix-up of the two would show.
        var (host, player, root) = Build(
            ("Idle", Ramp("IdleClip", AnimatedProperty.PositionX, 0, 10), 0),
            ("Spin", Ramp("SpinClip", AnimatedProperty.PositionY, 0, 400, seconds: 4), 1));
        host.Step(2);
        Assert.Equal("Idle", player.CurrentStateName);
        Assert.Equal("IdleClip", player.CurrentClipName);

        Assert.True(player.Play("Spin", -1, 0.5f));
        // The step after Play samples the start time itself, without adding a frame: half of the 4
        // s clip is 2 s, which gives 200 of 400.
        host.Step();
        Assert.Equal(200, Leaf(root).Rect!.AnchoredPosition.Y, 3);
        Assert.Equal("SpinClip", player.GetCurrentClips(1)[0].Name);
        Assert.Equal(0.5f, player.GetNormalizedTime(1), 4);

        // "Spin" exists only on layer 1, so asking for it on layer 0 fails, as an unknown name
        // does. A refused Play leaves the current state alone.
        Assert.False(player.Play("Spin", 0, 0));
        Assert.False(player.Play("Nowhere"));
        Assert.Equal("Idle", player.CurrentStateName);

        // "Idle" is already playing and past its start, so a position of 0 shows that Play
        // restarts a running state.
        Assert.True(player.Play("Idle", -1, 0));
        host.Step();
        Assert.Equal(0, Leaf(root).Rect!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_disabled_player_freezes_and_goes_on_from_there_when_enabled()
    {
        var (host, player, root) = Build(("Move", Ramp("Move", AnimatedProperty.PositionX, 0, 200), 0));
        host.Step(3);
        Assert.Equal(50, Leaf(root).Rect!.AnchoredPosition.X, 3);
        player.Enabled = false;
        host.Step(4);
        Assert.Equal(50, Leaf(root).Rect!.AnchoredPosition.X, 3);
        player.Enabled = true;
        // The second spent disabled does not count: the clip goes from 0.5 s to 0.75 s, hence 75.
        // Had time run on, it would be 175.
        host.Step();
        Assert.Equal(75, Leaf(root).Rect!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Looping_clips_wrap_others_hold_their_end_or_move_on_to_the_next_state()
    {
        var (host, player, root) = Build(
            ("Loop", Ramp("Loop", AnimatedProperty.PositionX, 0, 100, seconds: 1), 0),
            ("Once", Ramp("Once", AnimatedProperty.PositionX, 0, 100, seconds: 1, loop: false), 0),
            ("After", Ramp("After", AnimatedProperty.PositionY, 0, 100, seconds: 1), 0));
        // The samples run from 0 to 1.25 s, and the 1 s loop wraps the last one to 0.25, which
        // gives 25.
        host.Step(6); // 1.25 s
        Assert.Equal(25, Leaf(root).Rect!.AnchoredPosition.X, 3);

        player.Play("Once", 0, 0);
        // Seven steps reach 1.5 s, half a second past the end, so 100 is a held value and not a
        // sample that happens to hit the last key.
        host.Step(7);
        Assert.Equal(100, Leaf(root).Rect!.AnchoredPosition.X, 3);
        Assert.Equal("Once", player.CurrentStateName);

        // Index 1 is "Once", the second state given to Build. The earlier check needed it without
        // a next state, so the link is set only now.
        player.Layers[0].States[1].NextState = "After";
        player.Play("Once", 0, 0.5f);
        // The samples fall at 0.5, 0.75, 1.0 and 1.25 s. The quarter second beyond the end carries
        // over into "After" instead of being lost.
        host.Step(4); // 0.5 + 0.75: a quarter second into "After"
        Assert.Equal("After", player.CurrentStateName);
        Assert.Equal(25, Leaf(root).Rect!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Copies_carry_their_own_states_and_share_the_clips()
    {
        var (host, player, root) = Build(("Move", Ramp("Move", AnimatedProperty.PositionX, 0, 200), 0));
        // The copy is made before any step, so both players take their first sample at 0 in the
        // same frame.
        var copy = host.Scene.Instantiate(root);
        var copied = copy.GetComponent<AnimationPlayer>()!;
        Assert.NotSame(player.Layers[0].States[0], copied.Layers[0].States[0]);
        Assert.Same(player.Layers[0].States[0].Clip, copied.Layers[0].States[0].Clip);
        // Only the copy runs at double speed. After 0.5 s it has reached 1 s of the clip (100) and
        // the first player 0.5 s (50), so the shared clip must not hold any playing position.
        copied.Speed = 2;
        host.Step(3);
        Assert.Equal(50, Leaf(root).Rect!.AnchoredPosition.X, 3);
        Assert.Equal(100, Leaf(copy).Rect!.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// The x angles stay well inside ±90 degrees, where each rotation has one set of angles; at ±90
    /// y and z can no longer be told apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(20, -60, 135)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.FromQuaternion(q);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
        // z first, then x, then y (Concatenate(a, b) is a followed by b).
        var zx = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180), Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180));
        var expected = Quaternion.Concatenate(zx, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180));
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.9999f);
    }
}
