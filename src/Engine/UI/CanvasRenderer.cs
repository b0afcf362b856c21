using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Draws a frame's canvases: each active camera renders the canvases that name it into its target (and raises
/// <see cref="Camera.FrameRendered"/>), then the window's canvases are drawn letterboxed into the window. A canvas is
/// drawn object by object in hierarchy order (parents before children, children in order), every enabled graphic of
/// an object in component order, with the clip of the masks above it; a graphic that stays inside its rectangle is
/// left out when the rectangle lies outside the clip (rows of a scrolled list) or the target. On a device that keeps
/// the window's picture, the window's draws are kept in a list and the window is drawn only where they changed.
/// </summary>
internal sealed class CanvasRenderer
{
    private readonly IGraphicsDevice _device;
    private readonly DrawContext _context;
    private readonly WindowPicture? _picture;
    private (int X, int Y, int Width, int Height) _target;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, CameraPicture> _pictures = new();

    public CanvasRenderer(IGraphicsDevice device)
    {
        _device = device;
        _context = new DrawContext(device);
        if (device.KeepsWindowPicture) _picture = new WindowPicture(device);
    }

    /// <summary>The window region drawn in the last frame (empty when the window was left as it was).</summary>
    public (int X, int Y, int Width, int Height) LastWindowRegion { get; private set; }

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

    /// <summary>
    /// Renders the cameras' canvases, then (unless <paramref name="drawWindow"/> is false) the window's; whether the
    /// window was drawn (a window that keeps its picture is drawn only where it changed, or wholly when
    /// <paramref name="redrawWindow"/> asks).
    /// </summary>
    public bool Render(SceneCanvases canvases, double now, bool drawWindow = true, bool renderCameras = true, bool redrawWindow = false)
    {
        var (w, h) = _device.WindowSize;
        // The window's draws are known before the cameras render, so a camera whose picture it does not show can rest.
        var listed = _picture is not null && drawWindow;
        if (listed)
        {
            _picture!.Next.Reset((w, h));
            foreach (var c in canvases.Window) Draw(_picture.NextContext, c, w, h, now);
        }
        foreach (var camera in canvases.All.Select(c => c.RenderCamera).Distinct())
        {
            if (!renderCameras) break;
            if (camera is null || !camera.IsActiveAndEnabled) continue;
            if (listed && camera.RendersOnlyWhenShown && !camera.HasListeners && (!_picture!.Next.Samples(camera.Owns) || (!redrawWindow && camera.RestsAt(now)))) continue;
            camera.NextTarget();
            var target = camera.Target;
            if (_device.CopiesTargets)
            {
                var picture = _pictures.GetValue(camera, _ => new CameraPicture(_device));
                var context = picture.Begin(target.Width, target.Height);
                foreach (var c in canvases.All)
                    if (c.RenderCamera == camera) Draw(context, c, target.Width, target.Height, now);
                picture.Render(_device, camera, target);
            }
            else
            {
                _device.BeginTarget(target, camera.ClearColor);
                foreach (var c in canvases.All)
                    if (c.RenderCamera == camera) Draw(_context, c, target.Width, target.Height, now);
                _device.EndTarget();
            }
            // What shows the target draws something new.
            target.MarkChanged();
            camera.RaiseRendered(now);
        }
        LastWindowRegion = default;
        if (!drawWindow) return false;
        if (_picture is null)
        {
            _device.BeginTarget(null, Color.Black);
            foreach (var c in canvases.Window) Draw(_context, c, w, h, now);
            _device.EndTarget();
            LastWindowRegion = (0, 0, w, h);
            return true;
        }
        var drawn = _picture.Present(_device, now, redrawWindow);
        LastWindowRegion = _picture.LastRegion;
        return drawn;
    }

    public void Draw(Canvas canvas, int width, int height, double time) => Draw(_context, canvas, width, height, time);

    private void Draw(DrawContext context, Canvas canvas, int width, int height, double time)
    {
        context.Time = time;
        _target = (0, 0, width, height);
        var toTarget = CanvasToTarget(canvas, width, height);
        context.Device.SetClip(null);
        DrawObject(context, canvas.SceneObject, canvas.Transform.LocalMatrix * Matrix4x4.Identity, toTarget, null);
        context.Device.SetClip(null);
        context.End();
    }

    private void DrawObject(DrawContext context, SceneObject o, Matrix4x4 world, Matrix4x4 toTarget, (int, int, int, int)? clip)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var localToTarget = world * toTarget;
        var drew = false;
        bool? inView = null;
        foreach (var c in o.Components)
        {
            if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (g.StaysInsideRect && !(inView ??= InView(o, localToTarget, clip))) continue;
            if (!drew) { context.Begin(o, localToTarget); drew = true; }
            if (context.Device is DrawList list) list.RedrawRate = g.MaxRedrawRate;
            g.Draw(context);
        }
        if (o.ChildCount == 0) return;
        var childClip = clip;
        if (o.GetComponent<Mask>() is { IsActiveAndEnabled: true } && o.Rect is { } r)
        {
            if (!drew) context.Begin(o, localToTarget);
            var (tl, size) = context.TargetBox(r.Rect);
            var box = ((int)MathF.Floor(tl.X), (int)MathF.Floor(tl.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));
            childClip = clip is { } outer ? Intersect(outer, box) : box;
            context.Device.SetClip(childClip);
        }
        foreach (var child in o.Children)
            DrawObject(context, child, child.Transform.LocalMatrix * world, toTarget, childClip);
        if (childClip != clip) context.Device.SetClip(clip);
    }

    /// <summary>Whether an object's rectangle reaches into the clip (or the target without one).</summary>
    private bool InView(SceneObject o, Matrix4x4 localToTarget, (int X, int Y, int W, int H)? clip)
    {
        if (o.Rect is not { } rect) return true;
        var r = rect.Rect;
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMax, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax)];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in corners)
        {
            var t = Vector2.Transform(p, localToTarget);
            min = Vector2.Min(min, t);
            max = Vector2.Max(max, t);
        }
        var (x, y, w, h) = clip ?? _target;
        return max.X > x && min.X < x + w && max.Y > y && min.Y < y + h;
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
