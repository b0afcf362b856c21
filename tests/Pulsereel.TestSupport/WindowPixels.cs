using System.Numerics;
using Pulsereel.Engine.Scene;

namespace Pulsereel.TestSupport;

/// <summary>Compares window captures of the 450 x 800 test window, in which the 720 x 1280 canvas fills the window exactly.</summary>
public static class WindowPixels
{
    public const int Width = 450, Height = 800;

    /// <summary>Window pixels per canvas unit.</summary>
    public const float Scale = Width / 720f;

    /// <summary>The window column of a canvas x (0 in the middle).</summary>
    public static int X(float canvasX) => (int)((canvasX + 360) * Scale);

    /// <summary>The window row of a canvas y (0 in the middle, up positive).</summary>
    public static int Y(float canvasY) => (int)((640 - canvasY) * Scale);

    /// <summary>The canvas point under a window pixel.</summary>
    public static Vector2 World(int x, int y) => new(x / Scale - 360, 640 - y / Scale);

    /// <summary>
    /// The share of the region's pixels (every fourth row and column; the whole window for null) that differ
    /// noticeably from the other frame.
    /// </summary>
    public static double ChangedShare(byte[] shot, byte[] other, RectTransform? region)
    {
        int inside = 0, changed = 0;
        for (var y = 0; y < Height; y += 4)
            for (var x = 0; x < Width; x += 4)
            {
                if (region is not null && !region.ContainsWorldPoint(World(x, y))) continue;
                inside++;
                var i = (y * Width + x) * 4;
                if (Math.Abs(shot[i] - other[i]) + Math.Abs(shot[i + 1] - other[i + 1]) + Math.Abs(shot[i + 2] - other[i + 2]) > 24) changed++;
            }
        return inside == 0 ? 0 : (double)changed / inside;
    }
}
