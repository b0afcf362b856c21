using System.Numerics;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Hosting;

/// <summary>
/// Runs a scene without a screen on a simulated clock: each step is one frame of <see cref="FrameSeconds"/>.
/// Touches (given in reference canvas units), keys and dropped files are injected for the next frame.
/// Nothing is uploaded to a GPU; drawing goes to a <see cref="NullGraphicsDevice"/>. Sound goes to a null output of the
/// scene's <see cref="AudioMixer"/> (one is added if the scene has none), so the audio clock follows the simulated clock.
/// </summary>
public sealed class HeadlessHost
{
    private readonly RawInput _input = new();
    private readonly Dictionary<int, (Vector2 Window, bool Down)> _pointers = new();

    public HeadlessHost(GameScene? scene = null)
    {
        Scene = scene ?? new GameScene(new NullGraphicsDevice());
        Audio = Scene.Services.Get<AudioMixer>() ?? new AudioMixer(log: Scene.Log);
        Scene.Services.Add(Audio);
    }

    public GameScene Scene { get; }

    public AudioMixer Audio { get; }

    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Runs frames of <see cref="FrameSeconds"/>.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) RunOne(FrameSeconds);
    }

    /// <summary>Runs frames until the simulated clock has moved on by the given seconds (at least one frame).</summary>
    public void RunFor(double seconds)
    {
        var end = Scene.Time.TimeSinceStart + seconds - 1e-9;
        do RunOne(FrameSeconds); while (Scene.Time.TimeSinceStart < end);
    }

    /// <summary>Runs frames until the condition holds or the time limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10, bool realTime = false)
    {
        var end = Scene.Time.TimeSinceStart + maxSeconds;
        var wall = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (Scene.Time.TimeSinceStart >= end && !realTime) return false;
            if (realTime && DateTime.UtcNow >= wall) return false;
            RunOne(FrameSeconds);
            if (realTime) Thread.Sleep(1);
        }
        return true;
    }

    private void RunOne(double dt)
    {
        foreach (var (id, p) in _pointers) _input.Pointers.Add(new RawPointer(id, p.Window, p.Down));
        _input.ControlHeld = ControlHeld;
        Audio.OnFrame(dt);
        Scene.RunFrame(dt, _input);
        _input.Clear();
        foreach (var id in _pointers.Where(kv => !kv.Value.Down).Select(kv => kv.Key).ToList()) _pointers.Remove(id);
    }

    private Vector2 ToWindow(Vector2 canvas)
    {
        var (w, h) = Scene.Graphics.WindowSize;
        var (scale, offset) = CanvasRenderer.Fit(new Vector2(GameScene.ReferenceWidth, GameScene.ReferenceHeight), w, h);
        return new Vector2((canvas.X + GameScene.ReferenceWidth / 2f) * scale + offset.X, (GameScene.ReferenceHeight / 2f - canvas.Y) * scale + offset.Y);
    }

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
    public void PressKey(Key key) => _input.KeysDown.Add(key);

    public void DropFiles(params string[] paths) => _input.DroppedFiles.AddRange(paths);

    /// <summary>Holds a Control key down (or lets it go) from the next frame on.</summary>
    public bool ControlHeld { get; set; }

    public void Scroll(Vector2 canvasPosition, float notches)
    {
        _input.Wheel += notches;
        if (!_pointers.ContainsKey(0)) _input.Pointers.Add(new RawPointer(0, ToWindow(canvasPosition), false));
    }
}
