using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Draws a frame: each active camera renders the canvases that name it into its target (and raises
/// <see cref="Camera.FrameRendered"/>), then the window's canvases are drawn letterboxed into the window.
/// </summary>
internal sealed class RenderPass
{
    private readonly IGraphicsDevice _device;
    private readonly CanvasRenderer _renderer;

    public RenderPass(IGraphicsDevice device)
    {
        _device = device;
        _renderer = new CanvasRenderer(device);
    }

    public void Render(SceneCanvases canvases, double now, bool drawWindow = true)
    {
        foreach (var camera in canvases.All.Select(c => c.RenderCamera).Distinct())
        {
            if (camera is null || !camera.IsActiveAndEnabled) continue;
            var target = camera.Target;
            _device.BeginTarget(target, camera.ClearColor);
            foreach (var c in canvases.All)
                if (c.RenderCamera == camera) _renderer.Draw(c, target.Width, target.Height, now);
            _device.EndTarget();
            camera.RaiseRendered(now);
        }
        if (!drawWindow) return;
        var (w, h) = _device.WindowSize;
        _device.BeginTarget(null, Color.Black);
        foreach (var c in canvases.Window) _renderer.Draw(c, w, h, now);
        _device.EndTarget();
    }
}
