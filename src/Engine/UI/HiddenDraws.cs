using System.Numerics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// What later opaque draws of a frame hide. An opaque, axis-aligned rectangle without a material (an untextured fill,
/// a photo) decides every pixel whose centre it covers, whatever was drawn there before; a software rasterizer still
/// shades what lies beneath. A draw wholly under one is left out; a plain rectangle partly under one (the background
/// behind a photo, a photo's frame) is drawn as the strips around it.
/// </summary>
internal static class HiddenDraws
{
    /// <summary>A draw is cut into strips only when a cover hides at least this many of its pixels.</summary>
    private const int MinimumHiddenPixels = 16 * 1024;

    /// <summary>The pixels each command of the range covers for certain, or null for a command that covers nothing.</summary>
    public static (int X, int Y, int Width, int Height)?[] Covers(DrawList list, int start, int count, (int Width, int Height) size)
    {
        var covers = new (int X, int Y, int Width, int Height)?[count];
        for (var i = 0; i < count; i++) covers[i] = Cover(list, list.Commands[start + i], size);
        return covers;
    }

    private static (int X, int Y, int Width, int Height)? Cover(DrawList list, in DrawCommand c, (int Width, int Height) size)
    {
        if (c.VertexCount != 6 || c.Material is not null || c.Blend != BlendMode.Alpha) return null;
        if (c.Texture is { } t && !t.IsOpaque) return null;
        var vertices = list.VerticesOf(c);
        if (Rectangle(vertices) is not { } r) return null;
        foreach (ref readonly var v in vertices)
            if (v.A != 255) return null;
        // Pixels whose centres lie inside: from the first whole pixel to the last.
        var x0 = (int)MathF.Ceiling(r.Min.X);
        var y0 = (int)MathF.Ceiling(r.Min.Y);
        var x1 = (int)MathF.Floor(r.Max.X);
        var y1 = (int)MathF.Floor(r.Max.Y);
        var box = DrawList.Intersect((x0, y0, x1 - x0, y1 - y0), (0, 0, size.Width, size.Height));
        if (c.Clip is { } clip) box = DrawList.Intersect(box, clip);
        return box.Width > 0 && box.Height > 0 ? box : null;
    }

    /// <summary>The last command that covers the whole target, or null when none does.</summary>
    public static int? LastCoveringAll(DrawList list, (int Width, int Height) size)
    {
        for (var i = list.Commands.Count - 1; i >= 0; i--)
            if (Cover(list, list.Commands[i], size) is { X: 0, Y: 0 } c && c.Width == size.Width && c.Height == size.Height) return i;
        return null;
    }

    /// <summary>Whether a later cover of the range hides the whole command.</summary>
    public static bool Hidden(in DrawCommand c, (int X, int Y, int Width, int Height)?[] covers, int after)
    {
        for (var j = after + 1; j < covers.Length; j++)
            if (covers[j] is { } cover && Inside(c.Bounds, cover)) return true;
        return false;
    }

    /// <summary>
    /// The strips of a plain rectangle (one colour, texture coordinates along its sides) around the later cover that
    /// hides most of it, written into <paramref name="strips"/>; 0 when it is not such a draw or little is hidden.
    /// </summary>
    public static int Strips(DrawList list, in DrawCommand c, (int X, int Y, int Width, int Height)?[] covers, int after, Span<Vertex> strips)
    {
        if (c.VertexCount != 6 || c.Material is { InternalResolution: < 1 }) return 0;
        var vertices = list.VerticesOf(c);
        if (Rectangle(vertices) is not { } r || Mapping(vertices, r) is not { } uv) return 0;
        var first = vertices[0];
        foreach (ref readonly var v in vertices)
            if (v.R != first.R || v.G != first.G || v.B != first.B || v.A != first.A) return 0;
        (int X, int Y, int Width, int Height)? best = null;
        var most = MinimumHiddenPixels - 1;
        for (var j = after + 1; j < covers.Length; j++)
        {
            if (covers[j] is not { } cover) continue;
            var hidden = DrawList.Intersect(cover, c.Bounds);
            if (hidden.Width * hidden.Height > most) (best, most) = (hidden, hidden.Width * hidden.Height);
        }
        if (best is not { } h) return 0;
        // Cut along whole pixels: every pixel centre lies in exactly one strip or under the cover.
        var (top, bottom, left, right) = ((float)h.Y, (float)(h.Y + h.Height), (float)h.X, (float)(h.X + h.Width));
        var n = 0;
        void Add(float x0, float y0, float x1, float y1, Span<Vertex> into)
        {
            if (!(x1 > x0 && y1 > y0)) return;
            Vertex At(float x, float y) => new(new Vector2(x, y), uv.At(x, y), first.R, first.G, first.B, first.A);
            var (a, b, cc, d) = (At(x0, y0), At(x1, y0), At(x1, y1), At(x0, y1));
            into[n++] = a; into[n++] = b; into[n++] = cc;
            into[n++] = a; into[n++] = cc; into[n++] = d;
        }
        Add(r.Min.X, r.Min.Y, r.Max.X, MathF.Min(top, r.Max.Y), strips);
        Add(r.Min.X, MathF.Max(bottom, r.Min.Y), r.Max.X, r.Max.Y, strips);
        var (midTop, midBottom) = (MathF.Max(top, r.Min.Y), MathF.Min(bottom, r.Max.Y));
        Add(r.Min.X, midTop, MathF.Min(left, r.Max.X), midBottom, strips);
        Add(MathF.Max(right, r.Min.X), midTop, r.Max.X, midBottom, strips);
        return n;
    }

    /// <summary>Most vertices <see cref="Strips"/> writes.</summary>
    public const int MaxStripVertices = 24;

    /// <summary>The box of two triangles that make an axis-aligned rectangle, or null for any other shape.</summary>
    private static (Vector2 Min, Vector2 Max)? Rectangle(ReadOnlySpan<Vertex> vertices)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var v in vertices)
        {
            if (!float.IsFinite(v.Position.X) || !float.IsFinite(v.Position.Y)) return null;
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        if (!(max.X > min.X && max.Y > min.Y)) return null;
        var area = 0f;
        for (var i = 0; i < 6; i += 3)
        {
            foreach (var v in vertices.Slice(i, 3))
                if ((v.Position.X != min.X && v.Position.X != max.X) || (v.Position.Y != min.Y && v.Position.Y != max.Y)) return null;
            var (a, b, c) = (vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position);
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // Two corner triangles fill the box only when they do not lie on each other.
        var box = (max.X - min.X) * (max.Y - min.Y);
        return MathF.Abs(area - box) <= box * 1e-4f ? (min, max) : null;
    }

    /// <summary>Texture coordinates that follow the sides (u with x, v with y), as a picture drawn upright has them.</summary>
    private static UvMapping? Mapping(ReadOnlySpan<Vertex> vertices, (Vector2 Min, Vector2 Max) r)
    {
        float? uLeft = null, uRight = null, vTop = null, vBottom = null;
        foreach (ref readonly var v in vertices)
        {
            var agrees = v.Position.X == r.Min.X ? Agree(ref uLeft, v.Uv.X) : Agree(ref uRight, v.Uv.X);
            agrees &= v.Position.Y == r.Min.Y ? Agree(ref vTop, v.Uv.Y) : Agree(ref vBottom, v.Uv.Y);
            if (!agrees) return null;
        }
        return uLeft is { } ul && uRight is { } ur && vTop is { } vt && vBottom is { } vb ? new UvMapping(r.Min, r.Max, ul, ur, vt, vb) : null;
    }

    private static bool Agree(ref float? known, float value)
    {
        if (known is { } k) return k == value;
        known = value;
        return true;
    }

    private static bool Inside((int X, int Y, int Width, int Height) inner, (int X, int Y, int Width, int Height) outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private readonly record struct UvMapping(Vector2 Min, Vector2 Max, float ULeft, float URight, float VTop, float VBottom)
    {
        public Vector2 At(float x, float y) => new(
            ULeft + (URight - ULeft) * (x - Min.X) / (Max.X - Min.X),
            VTop + (VBottom - VTop) * (y - Min.Y) / (Max.Y - Min.Y));
    }
}
