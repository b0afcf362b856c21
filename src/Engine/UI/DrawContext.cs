using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Collects the triangles of one graphic in its object's local space and sends them to the device in target pixels.
/// </summary>
public sealed class DrawContext
{
    private readonly List<Vertex> _vertices = new();
    private readonly List<Vector2> _local = new();
    private readonly List<IVertexModifier> _modifiers = new();
    private Matrix4x4 _toTarget;

    internal DrawContext(IGraphicsDevice device) => Device = device;

    public IGraphicsDevice Device { get; }

    public double Time { get; internal set; }

    /// <summary>The object being drawn.</summary>
    public SceneObject Object { get; private set; } = null!;

    /// <summary>Its layout rectangle in local space (empty for non-UI objects).</summary>
    public Rect LocalRect { get; private set; }

    /// <summary>Target pixels per local unit, vertically: scales text and particles.</summary>
    public float PixelScale { get; private set; } = 1;

    internal void Begin(SceneObject o, Matrix4x4 localToTarget)
    {
        Object = o;
        _toTarget = localToTarget;
        LocalRect = o.Rect?.Rect ?? default;
        PixelScale = new Vector2(localToTarget.M21, localToTarget.M22).Length();
        _modifiers.Clear();
        foreach (var c in o.Components)
            if (c is IVertexModifier m && c.IsActiveAndEnabled) _modifiers.Add(m);
    }

    public Vector2 ToTarget(Vector2 local) => Vector2.Transform(local, _toTarget);

    public void AddVertex(Vector2 local, Vector2 uv, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        _local.Add(local);
        _vertices.Add(new Vertex(ToTarget(local), uv, r, g, b, a));
    }

    /// <summary>Adds a rectangle in local space with texture coordinates (uv origin at the texture's lower-left).</summary>
    public void AddQuad(Rect local, Rect uv, Color color)
    {
        var a = new Vector2(local.XMin, local.YMin);
        var b = new Vector2(local.XMax, local.YMin);
        var c = new Vector2(local.XMax, local.YMax);
        var d = new Vector2(local.XMin, local.YMax);
        var ua = new Vector2(uv.XMin, uv.YMin);
        var ub = new Vector2(uv.XMax, uv.YMin);
        var uc = new Vector2(uv.XMax, uv.YMax);
        var ud = new Vector2(uv.XMin, uv.YMax);
        AddVertex(a, ua, color); AddVertex(b, ub, color); AddVertex(c, uc, color);
        AddVertex(a, ua, color); AddVertex(c, uc, color); AddVertex(d, ud, color);
    }

    /// <summary>Sends the collected triangles with a texture and material, after the object's vertex modifiers.</summary>
    public void Flush(Texture? texture, Material? material)
    {
        if (_vertices.Count == 0) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);
        var local = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_local);
        foreach (var m in _modifiers) m.ModifyVertices(span, local, LocalRect);
        Device.DrawTriangles(texture, span, material, Time);
        _vertices.Clear();
        _local.Clear();
    }

    /// <summary>The target-pixel box around a local rectangle.</summary>
    public (Vector2 TopLeft, Vector2 Size) TargetBox(Rect local)
    {
        Span<Vector2> corners = [ToTarget(local.Min), ToTarget(local.Max), ToTarget(new Vector2(local.XMin, local.YMax)), ToTarget(new Vector2(local.XMax, local.YMin))];
        var min = corners[0];
        var max = corners[0];
        foreach (var p in corners) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return (min, max - min);
    }
}
