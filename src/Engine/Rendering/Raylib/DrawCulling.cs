namespace Pulsereel.Engine.Rendering.Raylib;

/// <summary>
/// Draws that leave the target as it was, found before they reach the rasterizer: on a software rasterizer every
/// pixel a triangle covers costs processor time even when it adds nothing (a faded-out photo, a particle off the canvas).
/// </summary>
internal static class DrawCulling
{
    /// <summary>
    /// Every vertex fully transparent: with the device's alpha and additive blending and no material (a material's
    /// shader may not use the vertex colour), such triangles change no pixel.
    /// </summary>
    public static bool Invisible(ReadOnlySpan<Vertex> vertices)
    {
        foreach (ref readonly var v in vertices)
            if (v.A != 0) return false;
        return true;
    }

    /// <summary>
    /// The triangles' bounds miss the target (target pixels, origin top-left, as drawn into a render texture) or the
    /// clip rectangle. A pixel is shaded only if its centre lies inside a triangle, so bounds that merely touch an
    /// edge count as outside.
    /// </summary>
    public static bool Outside(ReadOnlySpan<Vertex> vertices, int width, int height, (int X, int Y, int Width, int Height)? clip)
    {
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        foreach (ref readonly var v in vertices)
        {
            var p = v.Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        float left = 0, top = 0, right = width, bottom = height;
        if (clip is { } c)
        {
            left = Math.Max(left, c.X);
            top = Math.Max(top, c.Y);
            right = Math.Min(right, c.X + c.Width);
            bottom = Math.Min(bottom, c.Y + c.Height);
        }
        return maxX <= left || minX >= right || maxY <= top || minY >= bottom;
    }
}
