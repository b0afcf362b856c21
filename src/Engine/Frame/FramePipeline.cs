using System.Numerics;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Frame;

/// <summary>
/// Runs a scene's frames. One call of <see cref="RunFrame"/> does, in this order:
/// <list type="number">
/// <item>input and UI routing: advance the clock and read the input; route taps and drags to buttons and scroll
/// views; run calls posted from other threads (<see cref="GameScene.Post"/>);</item>
/// <item>updates and tasks: <see cref="Component.Start"/> of components enabled since the last frame, then
/// <see cref="Component.Update"/> of every enabled component in hierarchy order, delayed calls that are due, frame
/// tasks whose wait is over, <see cref="Component.LateUpdate"/>; destructions requested so far take effect;</item>
/// <item>layout: layout groups place their children;</item>
/// <item>rendering: cameras render their canvases, then the window's canvases are drawn;
/// <see cref="GameScene.FrameRendered"/> is raised;</item>
/// <item>end of frame: frame tasks waiting for it resume; destructions requested since take effect.</item>
/// </list>
/// </summary>
public sealed class FramePipeline
{
    private readonly GameScene _scene;
    private readonly IGraphicsDevice _graphics;
    private readonly SceneCanvases _canvases = new();
    private readonly UiEvents _ui = new();
    private readonly LayoutPass _layout = new();
    private readonly CanvasRenderer _renderer;

    private FramePipeline(GameScene scene)
    {
        _scene = scene;
        _graphics = scene.Graphics;
        _renderer = new CanvasRenderer(_graphics);
        scene.Services.Add(this);
        scene.Input.SetCanvasMapping(WindowToCanvas);
    }

    /// <summary>The scene's pipeline, made on first use (touches map to canvas units from then on).</summary>
    public static FramePipeline For(GameScene scene) => scene.Services.Get<FramePipeline>() ?? new FramePipeline(scene);

    /// <summary>Window pixels (origin top-left) to reference canvas units (origin at the centre, y up).</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        var reference = _scene.ReferenceSize;
        var (scale, offset) = CanvasRenderer.Fit(reference, _scene.Screen.Width, _scene.Screen.Height);
        var local = (window - offset) / scale;
        return new Vector2(local.X - reference.X / 2, reference.Y / 2 - local.Y);
    }

    /// <summary>Reference canvas units to window pixels: where a host puts a touch meant for a canvas point.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas)
    {
        var (w, h) = _graphics.WindowSize;
        var reference = _scene.ReferenceSize;
        var (scale, offset) = CanvasRenderer.Fit(reference, w, h);
        return new Vector2((canvas.X + reference.X / 2) * scale + offset.X, (reference.Y / 2 - canvas.Y) * scale + offset.Y);
    }

    /// <summary>
    /// Whether the last frame drew into the window: a device that keeps the window's picture is drawn only when
    /// what the window shows changed, so a host paces the frames that drew nothing itself.
    /// </summary>
    public bool WindowDrawn { get; private set; }

    /// <summary>The part of the window the last frame drew (x, y, width, height in pixels; empty when none).</summary>
    public (int X, int Y, int Width, int Height) WindowRegion { get; private set; }

    /// <summary>Runs one frame of the given length in seconds with the input a host read.</summary>
    public void RunFrame(double deltaSeconds, RawInput input)
    {
        RouteInput(deltaSeconds, input);
        RunUpdatesAndTasks();
        _layout.Run(_scene);
        _canvases.Collect(_scene);
        WindowDrawn = _renderer.Render(_canvases, _scene.Time.TimeSinceStart, _scene.DrawsWindow, _scene.RendersCameras, _scene.TakeRedrawRequest());
        WindowRegion = _renderer.LastWindowRegion;
        _scene.RaiseFrameRendered();
        _scene.Tasks.RunEndOfFramePhase();
        _scene.FlushDestroyed();
    }

    private void RouteInput(double deltaSeconds, RawInput input)
    {
        _scene.Time.Advance(deltaSeconds);
        var (w, h) = _graphics.WindowSize;
        _scene.Screen.Resize(w, h);
        _scene.Input.Update(input, h, _scene.Time.TimeSinceStart);
        _canvases.Collect(_scene);
        _ui.Process(_scene, _canvases.Window);
        _scene.RunPosted();
    }

    private void RunUpdatesAndTasks()
    {
        _scene.RunStarts();
        _scene.RunUpdates();
        _scene.Tasks.RunDelayedCalls();
        _scene.Tasks.RunTaskPhase();
        _scene.RunLateUpdates();
        _scene.FlushDestroyed();
    }
}
