using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Tints the graphics of its object with a colour gradient across the element's rectangle (vertex colours are
/// multiplied by it). <see cref="Rotation"/> in degrees turns the gradient's direction anticlockwise: 0 runs from
/// the left edge (position 0) to the right edge (1), 90 from the bottom to the top. Where more than two colours
/// meet inside the element the triangles are split along those lines, so each band is exact.
/// </summary>
public sealed class UIGradient : Component, IMeshModifier, IVertexModifier
{
    public ColorGradient Gradient = ColorGradient.Of(Color.White, Color.Black);

    /// <summary>Direction of the gradient in degrees, anticlockwise from left-to-right.</summary>
    public float Rotation;

    [NotCopied] private List<Vertex>? _scratchVertices;
    [NotCopied] private List<Vector2>? _scratchLocal;

    /// <summary>Position along the gradient (0 to 1 across the rectangle) of a point in local space.</summary>
    public float PositionOf(Vector2 local, Rect rect)
    {
        var (dir, min, max) = Axis(rect);
        return max - min <= 1e-6f ? 0f : (Vector2.Dot(local, dir) - min) / (max - min);
    }

    private (Vector2 Dir, float Min, float Max) Axis(Rect rect)
    {
        var a = Rotation * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Span<float> d = [Vector2.Dot(rect.Min, dir), Vector2.Dot(rect.Max, dir), Vector2.Dot(new Vector2(rect.XMin, rect.YMax), dir), Vector2.Dot(new Vector2(rect.XMax, rect.YMin), dir)];
        float min = d[0], max = d[0];
        foreach (var v in d) { min = MathF.Min(min, v); max = MathF.Max(max, v); }
        return (dir, min, max);
    }

    public void ModifyMesh(List<Vertex> vertices, List<Vector2> localPositions, Rect localRect)
    {
        if (localRect.Width <= 0 || localRect.Height <= 0) return;
        var times = Gradient.SortedTimes();
        if (times.Count <= 2 && times.All(t => t <= 0 || t >= 1)) return;
        _scratchVertices ??= new List<Vertex>();
        _scratchLocal ??= new List<Vector2>();
        foreach (var t in times)
        {
            if (t <= 0 || t >= 1) continue;
            Split(vertices, localPositions, t, localRect);
        }
    }

    /// <summary>Cuts every triangle that crosses the line at gradient position <paramref name="cut"/> in two polygons, each fanned into triangles.</summary>
    private void Split(List<Vertex> vertices, List<Vector2> local, float cut, Rect rect)
    {
        var outV = _scratchVertices!;
        var outL = _scratchLocal!;
        outV.Clear();
        outL.Clear();
        Span<float> t = stackalloc float[3];
        var below = new List<(Vertex V, Vector2 L)>(4);
        var above = new List<(Vertex V, Vector2 L)>(4);
        for (var i = 0; i + 2 < vertices.Count; i += 3)
        {
            for (var k = 0; k < 3; k++) t[k] = PositionOf(local[i + k], rect) - cut;
            var hasBelow = t[0] < -1e-5f || t[1] < -1e-5f || t[2] < -1e-5f;
            var hasAbove = t[0] > 1e-5f || t[1] > 1e-5f || t[2] > 1e-5f;
            if (!(hasBelow && hasAbove))
            {
                for (var k = 0; k < 3; k++) { outV.Add(vertices[i + k]); outL.Add(local[i + k]); }
                continue;
            }
            below.Clear();
            above.Clear();
            for (var k = 0; k < 3; k++)
            {
                var j = (k + 1) % 3;
                var p = (vertices[i + k], local[i + k]);
                if (t[k] <= 0) below.Add(p);
                if (t[k] >= 0) above.Add(p);
                if ((t[k] < 0 && t[j] > 0) || (t[k] > 0 && t[j] < 0))
                {
                    var f = t[k] / (t[k] - t[j]);
                    var q = (Lerp(vertices[i + k], vertices[i + j], f), Vector2.Lerp(local[i + k], local[i + j], f));
                    below.Add(q);
                    above.Add(q);
                }
            }
            Fan(below, outV, outL);
            Fan(above, outV, outL);
        }
        vertices.Clear();
        vertices.AddRange(outV);
        local.Clear();
        local.AddRange(outL);
    }

    private static void Fan(List<(Vertex V, Vector2 L)> polygon, List<Vertex> outV, List<Vector2> outL)
    {
        for (var k = 1; k + 1 < polygon.Count; k++)
        {
            outV.Add(polygon[0].V); outL.Add(polygon[0].L);
            outV.Add(polygon[k].V); outL.Add(polygon[k].L);
            outV.Add(polygon[k + 1].V); outL.Add(polygon[k + 1].L);
        }
    }

    private static Vertex Lerp(in Vertex a, in Vertex b, float f)
    {
        static byte L(byte x, byte y, float f) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * f), 0, 255);
        return new Vertex(Vector2.Lerp(a.Position, b.Position, f), Vector2.Lerp(a.Uv, b.Uv, f), L(a.R, b.R, f), L(a.G, b.G, f), L(a.B, b.B, f), L(a.A, b.A, f));
    }

    public void ModifyVertices(Span<Vertex> vertices, ReadOnlySpan<Vector2> localPositions, Rect localRect)
    {
        if (localRect.Width <= 0 || localRect.Height <= 0) return;
        for (var i = 0; i < vertices.Length; i++)
        {
            var g = Gradient.Evaluate(Math.Clamp(PositionOf(localPositions[i], localRect), 0f, 1f));
            ref var v = ref vertices[i];
            v.R = (byte)MathF.Round(v.R * Math.Clamp(g.R, 0f, 1f));
            v.G = (byte)MathF.Round(v.G * Math.Clamp(g.G, 0f, 1f));
            v.B = (byte)MathF.Round(v.B * Math.Clamp(g.B, 0f, 1f));
            v.A = (byte)MathF.Round(v.A * Math.Clamp(g.A, 0f, 1f));
        }
    }
}
