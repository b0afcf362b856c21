using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Platform.Pickers;

/// <summary>Work on a texture's pixels for the cropper: a smaller copy to show, and the cropped part. Safe on any thread.</summary>
public static class PicturePixels
{
    /// <summary>A copy no longer than <paramref name="maxSide"/> on either side; the texture itself when it is small enough.</summary>
    public static Texture Shrink(Texture source, int maxSide)
    {
        var scale = Math.Min(1.0, (double)maxSide / Math.Max(source.Width, source.Height));
        if (scale >= 1 || source.Pixels is null) return source;
        var w = Math.Max(1, (int)(source.Width * scale));
        var h = Math.Max(1, (int)(source.Height * scale));
        return Resize(source.Pixels, source.Width, source.Height, w, h, source.Name);
    }

    /// <summary>
    /// The part of the picture at (x, y, width, height) (pixels, y down) scaled to outWidth × outHeight; result
    /// pixels outside the picture take the background colour.
    /// </summary>
    public static Texture Crop(Texture source, int x, int y, int width, int height, int outWidth, int outHeight, Color background)
    {
        var src = source.Pixels ?? throw new ArgumentException("The picture has no pixels in memory.", nameof(source));
        var px = new byte[width * height * 4];
        byte[] fill = [ToByte(background.R), ToByte(background.G), ToByte(background.B), ToByte(background.A)];
        for (var row = 0; row < height; row++)
        {
            var sy = y + row;
            for (var col = 0; col < width;)
            {
                var sx = x + col;
                var d = (row * width + col) * 4;
                if (sy < 0 || sy >= source.Height || sx < 0 || sx >= source.Width)
                {
                    fill.CopyTo(px, d);
                    col++;
                    continue;
                }
                // Copy the run of this row that lies inside the picture at once.
                var run = Math.Min(width - col, source.Width - sx);
                Buffer.BlockCopy(src, (sy * source.Width + sx) * 4, px, d, run * 4);
                col += run;
            }
        }
        if (outWidth == width && outHeight == height) return new Texture(width, height, px, source.Name);
        return Resize(px, width, height, Math.Max(1, outWidth), Math.Max(1, outHeight), source.Name);
    }

    private static Texture Resize(byte[] rgba, int width, int height, int outWidth, int outHeight, string name) =>
        new(outWidth, outHeight, PictureDecoder.Scale(rgba, width, height, outWidth, outHeight), name);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
