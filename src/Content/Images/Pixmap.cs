/*
 * Holds a picture as floats while shapes are blended onto it, and rounds to bytes only for output.
 * FillRect and Circle work out which pixels they touch and leave the clipping and mixing of each
 * to Blend. ToBytes makes the 8-bit copy that both ToTexture and ToPng use, so drawing may
 * continue after either.
 */
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using StbImageWriteSharp;

namespace Pulsereel.Content.Images;

/// <summary>An RGBA picture being drawn by code (rows from the top), with alpha blending and PNG output.</summary>
public sealed class Pixmap
{
    public Pixmap(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Straight (not premultiplied) RGBA, 0 to 1.</summary>
    public float[] Pixels { get; }

    /// <summary>Blends a colour over the pixel with a coverage from 0 to 1.</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // The cast turns a negative coordinate into a huge number, so one comparison per axis
        // covers both edges.
        if ((uint)x >= Width || (uint)y >= Height) return;
        var a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3];
        // Half-opaque over half-opaque gives 0.5 + 0.5 * 0.5 = 0.75.
        var oa = a + da * (1 - a);
        if (oa <= 0) return;
        // Colours are weighted by their alpha, then divided by the new alpha because Pixels stores
        // them unmultiplied.
        Pixels[i] = (c.R * a + Pixels[i] * da * (1 - a)) / oa;
        Pixels[i + 1] = (c.G * a + Pixels[i + 1] * da * (1 - a)) / oa;
        Pixels[i + 2] = (c.B * a + Pixels[i + 2] * da * (1 - a)) / oa;
        Pixels[i + 3] = oa;
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color c)
    {
        // Edges round outwards to whole pixels: 1.2 to 2.1 fills pixels 1 and 2 completely.
        for (var y = Math.Max(0, (int)y0); y < Math.Min(Height, (int)MathF.Ceiling(y1)); y++)
        for (var x = Math.Max(0, (int)x0); x < Math.Min(Width, (int)MathF.Ceiling(x1)); x++)
            Blend(x, y, c);
    }

    /// <summary>A filled disc or, with a thickness, a ring; edges are anti-aliased over one pixel.</summary>
    public void Circle(float cx, float cy, float radius, Color c, float thickness = 0, float softness = 1)
    {
        var reach = radius + softness + 1;
        for (var y = Math.Max(0, (int)(cy - reach)); y < Math.Min(Height, (int)(cy + reach) + 1); y++)
        for (var x = Math.Max(0, (int)(cx - reach)); x < Math.Min(Width, (int)(cx + reach) + 1); x++)
        {
            var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            // The signed distance to the outline, negative inside the shape; for a ring it is
            // measured from the middle of the band.
            var edge = thickness > 0 ? MathF.Abs(d - radius) - thickness / 2 : d - radius;
            // Coverage is one half on the outline and reaches 1 or 0 half a softness to either
            // side.
            Blend(x, y, c, Math.Clamp(0.5f - edge / softness, 0f, 1f));
        }
    }

    public Texture ToTexture(string name) => new(Width, Height, ToBytes(), name);

    public byte[] ToBytes()
    {
        var bytes = new byte[Pixels.Length];
        // Clamping comes before the cast, which would otherwise wrap values above 255.
        for (var i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(Pixels[i] * 255f), 0, 255);
        return bytes;
    }

    public byte[] ToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(ToBytes(), Width, Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
