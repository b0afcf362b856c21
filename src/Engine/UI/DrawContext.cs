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
    private readonly List<IMeshModifier> _meshModifiers = new();
    private readonly List<IMaterialModifier> _materialModifiers = new();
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
        _meshModifiers.Clear();
        _materialModifiers.Clear();
        foreach (var c in o.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is IVertexModifier m) _modifiers.Add(m);
            if (c is IMeshModifier mesh) _meshModifiers.Add(mesh);
            if (c is IMaterialModifier mat) _materialModifiers.Add(mat);
        }
    }

    /// <summary>Lets go of the last object drawn and its modifiers, so a canvas drawn no more keeps nothing alive.</summary>
    internal void End()
    {
        Object = null!;
        _modifiers.Clear();
        _meshModifiers.Clear();
        _materialModifiers.Clear();
    }

    public Vector2 ToTarget(Vector2 local) => Vector2.Transform(local, _toTarget);

    public void AddVertex(Vector2 local, Vector2 uv, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        _local.Add(local);
        _vertices.Add(new Vertex(ToTarget(local), uv, r, g, b, a));
    }

    /// <summary>
    /// Adds a quadrilateral (corners in order around it, in local space) with the corners of a uv rectangle taken
    /// in the same order from its lower-left; one colour for all four (converted once, for many small quads).
    /// </summary>
    public void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rect uv, Color color)
    {
        var (r, g, bl, al) = color.ToBytes();
        var ua = new Vector2(uv.XMin, uv.YMin);
        var ub = new Vector2(uv.XMax, uv.YMin);
        var uc = new Vector2(uv.XMax, uv.YMax);
        var ud = new Vector2(uv.XMin, uv.YMax);
        var ta = ToTarget(a);
        var tc = ToTarget(c);
        _local.Add(a); _vertices.Add(new Vertex(ta, ua, r, g, bl, al));
        _local.Add(b); _vertices.Add(new Vertex(ToTarget(b), ub, r, g, bl, al));
        _local.Add(c); _vertices.Add(new Vertex(tc, uc, r, g, bl, al));
        _local.Add(a); _vertices.Add(new Vertex(ta, ua, r, g, bl, al));
        _local.Add(c); _vertices.Add(new Vertex(tc, uc, r, g, bl, al));
        _local.Add(d); _vertices.Add(new Vertex(ToTarget(d), ud, r, g, bl, al));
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

    /// <summary>
    /// Sends the collected triangles with a texture, material and blend mode, after the object's mesh, vertex and
    /// material modifiers.
    /// </summary>
    public void Flush(Texture? texture, Material? material, BlendMode blend = BlendMode.Alpha)
    {
        if (_vertices.Count == 0) return;
        foreach (var m in _meshModifiers) m.ModifyMesh(_vertices, _local, LocalRect);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices);
        var local = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_local);
        foreach (var m in _modifiers) m.ModifyVertices(span, local, LocalRect);
        foreach (var m in _materialModifiers) material = m.ModifyMaterial(material, Time);
        material?.AdvanceClock(Time);
        if (blend == BlendMode.Alpha) Device.DrawTriangles(texture, span, material, Time);
        else Device.DrawTriangles(texture, span, material, Time, blend);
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
