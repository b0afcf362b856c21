using System.Diagnostics;
using System.Numerics;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Engine.Hosting;

/// <summary>
/// Runs a scene without a screen on a simulated clock: each step is one frame of <see cref="FrameSeconds"/>.
/// Touches (given in reference canvas units), keys and dropped files are injected for the next frame.
/// Nothing is uploaded to a GPU; drawing goes to a <see cref="NullGraphicsDevice"/>. Sound goes to a null output of the
/// scene's <see cref="AudioMixer"/> (one is added if the scene has none), so the audio clock follows the simulated clock.
/// </summary>
public sealed class HeadlessHost : FrameHost
{
    private readonly Dictionary<int, (Vector2 Window, bool Down)> _pointers = new();

    public HeadlessHost(GameScene? scene = null)
    {
        Scene = scene ?? new GameScene(new NullGraphicsDevice());
        Audio = Scene.Services.Get<AudioMixer>() ?? new AudioMixer(log: Scene.Log);
        Scene.Services.Add(Audio);
        Pipeline = FramePipeline.For(Scene);
    }

    public GameScene Scene { get; }

    public AudioMixer Audio { get; }

    public FramePipeline Pipeline { get; }

    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Runs frames of <see cref="FrameSeconds"/>.</summary>
    public void Step(int frames = 1)
    {
        var run = 0;
        RunFrames(Scene, Audio, () => run++ < frames);
    }

    /// <summary>Runs frames until the simulated clock has moved on by the given seconds (at least one frame).</summary>
    public void RunFor(double seconds)
    {
        var end = Scene.Time.TimeSinceStart + seconds - 1e-9;
        var first = true;
        RunFrames(Scene, Audio, () => (first && !(first = false)) || Scene.Time.TimeSinceStart < end);
    }

    /// <summary>
    /// Real time that one <see cref="StepUntil"/> may spend waiting on background work, so that work which never
    /// finishes fails the wait instead of hanging it.
    /// </summary>
    public TimeSpan BackgroundWaitLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs frames on the simulated clock until the condition holds, at most <paramref name="maxFrames"/>; returns
    /// whether it held. Before each frame the clock stands still while background work is under way (a frame task
    /// waits on an unfinished task or operation, or an <see cref="IBackgroundWork"/> component is working): the
    /// host yields to that work instead of sleeping, so results arrive at the same simulated time on any machine.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(BackgroundWaitLimit.TotalSeconds * Stopwatch.Frequency);
        for (var frame = 0; ; frame++)
        {
            if (condition()) return true;
            if (frame == maxFrames) return false;
            var spin = new SpinWait();
            while (Scene.BackgroundWorkPending)
            {
                if (condition()) return true;
                if (Stopwatch.GetTimestamp() > deadline) return false;
                spin.SpinOnce();
            }
            Step();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds or the time limit passes (simulated, or real with
    /// <paramref name="realTime"/>); returns whether it held. Tests that wait on background work use <see cref="StepUntil"/>.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10, bool realTime = false)
    {
        var end = Scene.Time.TimeSinceStart + maxSeconds;
        var wall = DateTime.UtcNow.AddSeconds(maxSeconds);
        var frames = 0;
        RunFrames(Scene, Audio, () =>
        {
            if (frames++ > 0 && realTime) Thread.Sleep(1);
            return !condition() && (realTime ? DateTime.UtcNow < wall : Scene.Time.TimeSinceStart < end);
        });
        return condition();
    }

    /// <summary>The scene's fixed frame length while it has one (a fast export), else <see cref="FrameSeconds"/>.</summary>
    protected override double NextFrameSeconds() => Scene.FixedFrameSeconds ?? FrameSeconds;

    protected override void ReadInput(GameScene scene)
    {
        foreach (var (id, p) in _pointers) FrameInput.Pointers.Add(new RawPointer(id, p.Window, p.Down));
        FrameInput.ControlHeld = ControlHeld;
        FrameInput.ShiftHeld = ShiftHeld;
    }

    protected override void AfterFrame()
    {
        FrameInput.Clear();
        foreach (var id in _pointers.Where(kv => !kv.Value.Down).Select(kv => kv.Key).ToList()) _pointers.Remove(id);
    }

    private Vector2 ToWindow(Vector2 canvas) => Pipeline.CanvasToWindow(canvas);

    public void PointerDown(Vector2 canvasPosition, int id = 0) => _pointers[id] = (ToWindow(canvasPosition), true);

    public void PointerMove(Vector2 canvasPosition, int id = 0) => _pointers[id] = (ToWindow(canvasPosition), true);

    public void PointerUp(int id = 0)
    {
        if (_pointers.TryGetValue(id, out var p)) _pointers[id] = (p.Window, false);
    }

    /// <summary>Press and release at a point: two frames.</summary>
    public void Tap(Vector2 canvasPosition)
    {
        PointerDown(canvasPosition);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Taps the middle of an object's layout rectangle.</summary>
    public void Tap(SceneObject target)
    {
        var r = target.Rect ?? throw new ArgumentException($"'{target.Name}' has no layout rectangle.");
        var c = r.Rect.Center;
        var world = Vector3.Transform(new Vector3(c, 0), r.WorldMatrix);
        Tap(new Vector2(world.X, world.Y));
    }

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(Key key) => FrameInput.KeysDown.Add(key);

    /// <summary>Text typed in the next frame, as a keyboard would deliver it.</summary>
    public void TypeText(string text) => FrameInput.Text += text;

    public void DropFiles(params string[] paths) => FrameInput.DroppedFiles.AddRange(paths);

    /// <summary>Holds a Control key down (or lets it go) from the next frame on.</summary>
    public bool ControlHeld { get; set; }

    /// <summary>Shift is held in the frames stepped from now on (until set false).</summary>
    public bool ShiftHeld { get; set; }

    public void Scroll(Vector2 canvasPosition, float notches)
    {
        FrameInput.Wheel += notches;
        if (!_pointers.ContainsKey(0)) FrameInput.Pointers.Add(new RawPointer(0, ToWindow(canvasPosition), false));
    }
}
