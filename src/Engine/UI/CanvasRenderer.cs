using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Draws a frame's canvases: each active camera renders the canvases that name it into its target (and raises
/// <see cref="Camera.FrameRendered"/>), then the window's canvases are drawn letterboxed into the window. A canvas is
/// drawn object by object in hierarchy order (parents before children, children in order), every enabled graphic of
/// an object in component order, with the clip of the masks above it.
/// </summary>
internal sealed class CanvasRenderer
{
    private readonly IGraphicsDevice _device;
    private readonly DrawContext _context;

    public CanvasRenderer(IGraphicsDevice device)
    {
        _device = device;
        _context = new DrawContext(device);
    }

    /// <summary>The letterbox mapping of a reference-sized canvas into a target of the given size.</summary>
    public static (float Scale, Vector2 Offset) Fit(Vector2 reference, int width, int height)
    {
        var scale = MathF.Min(width / reference.X, height / reference.Y);
        return (scale, new Vector2((width - reference.X * scale) / 2, (height - reference.Y * scale) / 2));
    }

    /// <summary>Matrix from a canvas root's world space to target pixels (origin top-left, y down).</summary>
    public static Matrix4x4 CanvasToTarget(Canvas canvas, int width, int height)
    {
        var (scale, offset) = Fit(canvas.Size, width, height);
        var rect = canvas.Rect!.Rect;
        Matrix4x4.Invert(canvas.Transform.WorldMatrix, out var toCanvas);
        var flip = Matrix4x4.CreateScale(scale, -scale, 1) * Matrix4x4.CreateTranslation(offset.X - rect.XMin * scale, offset.Y + rect.YMax * scale, 0);
        return toCanvas * flip;
    }

    /// <summary>Renders the cameras' canvases, then (unless <paramref name="drawWindow"/> is false) the window's.</summary>
    public void Render(SceneCanvases canvases, double now, bool drawWindow = true, bool renderCameras = true)
    {
        foreach (var camera in canvases.All.Select(c => c.RenderCamera).Distinct())
        {
            if (!renderCameras) break;
            if (camera is null || !camera.IsActiveAndEnabled) continue;
            camera.NextTarget();
            var target = camera.Target;
            _device.BeginTarget(target, camera.ClearColor);
            foreach (var c in canvases.All)
                if (c.RenderCamera == camera) Draw(c, target.Width, target.Height, now);
            _device.EndTarget();
            camera.RaiseRendered(now);
        }
        if (!drawWindow) return;
        var (w, h) = _device.WindowSize;
        _device.BeginTarget(null, Color.Black);
        foreach (var c in canvases.Window) Draw(c, w, h, now);
        _device.EndTarget();
    }

    public void Draw(Canvas canvas, int width, int height, double time)
    {
        _context.Time = time;
        var toTarget = CanvasToTarget(canvas, width, height);
        _device.SetClip(null);
        DrawObject(canvas.SceneObject, canvas.Transform.LocalMatrix * Matrix4x4.Identity, toTarget, null);
        _device.SetClip(null);
    }

    private void DrawObject(SceneObject o, Matrix4x4 world, Matrix4x4 toTarget, (int, int, int, int)? clip)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var localToTarget = world * toTarget;
        var drew = false;
        foreach (var c in o.Components)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (!drew) { _context.Begin(o, localToTarget); drew = true; }
            g.Draw(_context);
        }
        if (o.ChildCount == 0) return;
        var childClip = clip;
        if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true } && o.Rect is { } r)
        {
            if (!drew) _context.Begin(o, localToTarget);
            var (tl, size) = _context.TargetBox(r.Rect);
            var box = ((int)MathF.Floor(tl.X), (int)MathF.Floor(tl.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
            childClip = clip is { } outer ? Intersect(outer, box) : box;
            _device.SetClip(childClip);
        }
        foreach (var child in o.Children)
            DrawObject(child, child.Transform.LocalMatrix * world, toTarget, childClip);
        if (childClip != clip) _device.SetClip(clip);
    }

    private static (int, int, int, int) Intersect((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.X + a.W, b.X + b.W);
        var bottom = Math.Min(a.Y + a.H, b.Y + b.H);
        return (x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }
}
