/*
 * Builds single-colour images by filling an RGBA buffer and encoding it in memory, so tests need
 * no picture files on disk.
 */
using StbImageWriteSharp;

namespace Pulsereel.TestSupport;

/// <summary>Small pictures made in tests.</summary>
public static class Pictures
{
    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var px = new byte[width * height * 4];
        // Each step of 4 covers one pixel, with alpha 255 for opaque; a 2 x 3 picture fills 24
        // bytes.
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(px, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>A JPEG of one colour.</summary>
    public static byte[] Jpeg(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = 30; px[i + 1] = 120; px[i + 2] = 220; px[i + 3] = 255; }
        using var stream = new MemoryStream();
        // JPEG is lossy and has no alpha, so decoded pixels can differ slightly from 30, 120, 220.
        new ImageWriter().WriteJpg(px, width, height, ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }
}
