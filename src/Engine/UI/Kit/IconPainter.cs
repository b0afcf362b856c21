using System.Numerics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI.Kit;

/// <summary>
/// Paints the app's icons and shapes into white, anti-aliased textures from signed distance functions
/// (negative inside, in pixels), so images tint them with their colour. Shapes are given on a 0..1 square.
/// </summary>
public static class IconPainter
{
    public delegate float Shape(Vector2 p);

    /// <summary>Paints a shape on a square texture of the given size; the shape works in units of the square (0..1, y down).</summary>
    public static Texture Paint(string name, int size, Shape shape)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
            var coverage = Math.Clamp(0.5f - shape(p) * size, 0f, 1f);
            var i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(coverage * 255);
        }
        return new Texture(size, size, px, name);
    }

    /// <summary>A white rounded rectangle for nine-sliced cards and buttons.</summary>
    public static Sprite RoundedBox(int radius)
    {
        var size = radius * 2 + 4;
        var tex = Paint($"rounded{radius}", size, p => Box(p, new Vector2(0.5f), new Vector2(0.5f - 1f / size), (float)radius / size));
        return Sprite.Whole(tex, new Vector4(radius + 2, radius + 2, radius + 2, radius + 2));
    }

    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2;

    /// <summary>A rounded box with centre, half size and corner radius.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A line from a to b with round caps.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - width / 2;
    }

    /// <summary>A convex polygon, corners in order.</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        var d = Vector2.Dot(p - v[0], p - v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Union(params float[] d) => d.Min();

    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
