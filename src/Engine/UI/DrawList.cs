using System.Numerics;
using System.Runtime.InteropServices;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// The window's draw calls of one frame, kept instead of sent: what the window would show, so it can be compared
/// with what it shows (whether and where it must be drawn again) and then replayed into the device. Draws that fall
/// wholly outside their clip or the window are dropped as they come, and a plain opaque fill over the whole window
/// drops everything before it (a panel's cover hides what lies under it).
/// </summary>
internal sealed class DrawList : IGraphicsDevice
{
    private readonly IGraphicsDevice _device;
    private readonly List<DrawCommand> _commands = new();
    private Vertex[] _vertices = new Vertex[4096];
    private int _vertexCount;
    private (int X, int Y, int Width, int Height)? _clip;
    private (int Width, int Height) _size;

    public DrawList(IGraphicsDevice device) => _device = device;

    /// <summary>Frames per second the changes of the graphic being recorded need (0: drawn at once).</summary>
    public float RedrawRate { get; set; }

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public (int Width, int Height) Size => _size;

    public (int Width, int Height) WindowSize => _device.WindowSize;

    /// <summary>Starts a new frame of the given window size.</summary>
    public void Reset((int Width, int Height) size)
    {
        _commands.Clear();
        _vertexCount = 0;
        _clip = null;
        _size = size;
        RedrawRate = 0;
    }

    public void BeginTarget(RenderTexture? target, Color clear) => _clip = null;

    public void EndTarget() => _clip = null;

    public void SetClip((int X, int Y, int Width, int Height)? clip) => _clip = clip;

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time) =>
        DrawTriangles(texture, vertices, material, time, BlendMode.Alpha);

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time, BlendMode blend)
    {
        if (vertices.Length < 3) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (ref readonly var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        if (Visible(min, max) is not { } bounds) return;
        if (OpaqueBox(texture, vertices, material, min, max) is { } cover)
            _commands.RemoveAll(c => Inside(c.Bounds, cover));
        if (_vertexCount + vertices.Length > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices.Length));
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _commands.Add(new DrawCommand(_clip, bounds, RedrawRate, texture, texture?.Version ?? 0, material, MaterialState(material, time), time, blend,
            _vertexCount, vertices.Length, default));
        _vertexCount += vertices.Length;
    }

    public void DrawText(in TextDrawing text)
    {
        if (string.IsNullOrEmpty(text.Text) || text.FontSize < 1) return;
        // Glyphs may reach past the measured line (italic overhangs, accents): a margin of the font size around it.
        var width = _device.MeasureText(text.Font, text.Text, text.FontSize);
        var margin = new Vector2(text.FontSize);
        if (Visible(text.Position - margin, text.Position + new Vector2(width, text.FontSize) + margin) is not { } bounds) return;
        _commands.Add(new DrawCommand(_clip, bounds, RedrawRate, null, 0, null, null, 0, BlendMode.Alpha, 0, 0, text));
    }

    public float MeasureText(Font font, string text, float fontSize) => _device.MeasureText(font, text, fontSize);

    public void ReadPixels(RenderTexture target, Span<byte> rgba) => _device.ReadPixels(target, rgba);

    public void Release(Texture texture) => _device.Release(texture);

    /// <summary>Whether any draw samples a texture that passes the test (a camera's target, say).</summary>
    public bool Samples(Func<Texture, bool> test)
    {
        foreach (var c in _commands)
            if (c.Texture is { } t && test(t)) return true;
        return false;
    }

    /// <summary>The vertices of a triangle command.</summary>
    public ReadOnlySpan<Vertex> VerticesOf(in DrawCommand c) => _vertices.AsSpan(c.VertexStart, c.VertexCount);

    /// <summary>Whether two commands (of this list and another) draw the same pixels.</summary>
    public bool Same(in DrawCommand a, DrawList other, in DrawCommand b)
    {
        if (a.Clip != b.Clip || a.Texture != b.Texture || a.TextureVersion != b.TextureVersion || a.Material != b.Material || a.Blend != b.Blend
            || a.VertexCount != b.VertexCount || a.Text != b.Text)
            return false;
        if (a.MaterialState is { } sa && (b.MaterialState is not { } sb || !sa.AsSpan().SequenceEqual(sb))) return false;
        return a.VertexCount == 0 || MemoryMarshal.AsBytes(VerticesOf(a)).SequenceEqual(MemoryMarshal.AsBytes(other.VerticesOf(b)));
    }

    /// <summary>
    /// How many leading commands draw the same pixels as another list's and have no material (a shader's pixels may
    /// move with a clock that advances only while it is drawn, so a kept copy of it would stand still).
    /// </summary>
    public int StillPrefix(DrawList other)
    {
        var n = Math.Min(_commands.Count, other._commands.Count);
        var i = 0;
        while (i < n && _commands[i].Material is null && Same(_commands[i], other, other._commands[i])) i++;
        return i;
    }

    /// <summary>Puts another list's command (of as many vertices) in the place of command <paramref name="index"/>.</summary>
    public void Keep(int index, DrawList other, in DrawCommand kept)
    {
        var mine = _commands[index];
        other.VerticesOf(kept).CopyTo(_vertices.AsSpan(mine.VertexStart, mine.VertexCount));
        _commands[index] = kept with { VertexStart = mine.VertexStart };
    }

    /// <summary>Sends the commands that reach into the region to the device, each clipped to the region as well.</summary>
    public void Replay(IGraphicsDevice device, (int X, int Y, int Width, int Height) region) => Replay(device, region, 0, _commands.Count);

    /// <summary>
    /// Sends the commands <paramref name="start"/> to <paramref name="start"/> + <paramref name="count"/> that reach
    /// into the region; with <paramref name="leaveHidden"/>, without what later opaque draws of the range hide.
    /// </summary>
    public void Replay(IGraphicsDevice device, (int X, int Y, int Width, int Height) region, int start, int count, bool leaveHidden = false)
    {
        (int X, int Y, int Width, int Height)? current = null;
        var first = true;
        var covers = leaveHidden ? HiddenDraws.Covers(this, start, count, _size) : null;
        Span<Vertex> strips = stackalloc Vertex[HiddenDraws.MaxStripVertices];
        for (var i = start; i < start + count; i++)
        {
            var c = _commands[i];
            if (!Overlaps(c.Bounds, region)) continue;
            var shown = c.VertexCount > 0 ? VerticesOf(c) : default;
            if (covers is not null && c.VertexCount > 0)
            {
                if (HiddenDraws.Hidden(c, covers, i - start)) continue;
                if (HiddenDraws.Strips(this, c, covers, i - start, strips) is var n and > 0) shown = strips[..n];
            }
            var clip = c.Clip is { } own ? Intersect(own, region) : region;
            if (first || clip != current)
            {
                device.SetClip(clip);
                current = clip;
                first = false;
            }
            if (c.VertexCount > 0)
            {
                if (c.Blend == BlendMode.Alpha) device.DrawTriangles(c.Texture, shown, c.Material, c.Time);
                else device.DrawTriangles(c.Texture, shown, c.Material, c.Time, c.Blend);
            }
            else device.DrawText(c.Text);
        }
    }

    /// <summary>The pixel box of a draw within its clip and the window, or null when nothing of it shows.</summary>
    private (int X, int Y, int Width, int Height)? Visible(Vector2 min, Vector2 max)
    {
        // A pixel of slack on each side: bilinear sampling and edge coverage reach into the neighbouring pixel.
        var x0 = (int)MathF.Floor(min.X) - 1;
        var y0 = (int)MathF.Floor(min.Y) - 1;
        var x1 = (int)MathF.Ceiling(max.X) + 1;
        var y1 = (int)MathF.Ceiling(max.Y) + 1;
        if (!(x1 > x0) || !(y1 > y0)) return null;
        var box = Intersect((x0, y0, x1 - x0, y1 - y0), (0, 0, _size.Width, _size.Height));
        if (_clip is { } clip) box = Intersect(box, clip);
        return box.Width > 0 && box.Height > 0 ? box : null;
    }

    /// <summary>
    /// The pixels an untextured, opaque, axis-aligned rectangle covers wholly (within its clip), or null for any
    /// other draw: what was drawn before inside that box does not show.
    /// </summary>
    private (int X, int Y, int Width, int Height)? OpaqueBox(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, Vector2 min, Vector2 max)
    {
        if (texture is not null || material is not null || vertices.Length != 6) return null;
        foreach (ref readonly var v in vertices)
        {
            if (v.A != 255) return null;
            // Every corner on the box's corners: a rectangle, not a rotated shape.
            if ((v.Position.X != min.X && v.Position.X != max.X) || (v.Position.Y != min.Y && v.Position.Y != max.Y)) return null;
        }
        var x0 = (int)MathF.Ceiling(min.X);
        var y0 = (int)MathF.Ceiling(min.Y);
        var box = ((int)MathF.Max(x0, 0), (int)MathF.Max(y0, 0), 0, 0);
        box = (box.Item1, box.Item2, (int)MathF.Min(MathF.Floor(max.X), _size.Width) - box.Item1, (int)MathF.Min(MathF.Floor(max.Y), _size.Height) - box.Item2);
        if (_clip is { } clip) box = Intersect(box, clip);
        return box.Item3 > 0 && box.Item4 > 0 ? box : null;
    }

    private static bool Inside((int X, int Y, int Width, int Height) inner, (int X, int Y, int Width, int Height) outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>What of a material changes its pixels between frames: its values, the phases, and the time where the shader reads it.</summary>
    private static float[]? MaterialState(Material? material, double time)
    {
        if (material is null) return null;
        var phases = material.Shader.Phases;
        var state = new float[material.Floats.Count + phases.Count + 1];
        var i = 0;
        foreach (var (_, value) in material.Floats) state[i++] = value;
        foreach (var p in phases) state[i++] = material.GetPhase(p.PhaseUniform);
        state[i] = material.Shader.ReadsTime ? (float)time : 0;
        return state;
    }

    public static bool Overlaps((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public static (int X, int Y, int Width, int Height) Intersect((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return (x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }
}
