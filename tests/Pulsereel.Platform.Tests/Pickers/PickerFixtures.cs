using SkiaSharp;

namespace Pulsereel.Platform.Tests.Pickers;

/// <summary>Picture files for the chooser and cropper tests, written with Skia.</summary>
public static class PickerFixtures
{
    /// <summary>A JPEG whose left half is red and right half blue, with an EXIF orientation (1 = as stored).</summary>
    public static void RedLeftJpeg(string path, int width, int height, ushort orientation = 1) =>
        File.WriteAllBytes(path, RedLeftJpegBytes(width, height, orientation));

    /// <summary>The bytes of <see cref="RedLeftJpeg"/>; orientation 1 has no EXIF segment at all.</summary>
    public static byte[] RedLeftJpegBytes(int width, int height, ushort orientation = 1)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, width / 2f, height, red);
        }
        using var image = SKImage.FromBitmap(bitmap);
        var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 95).ToArray();
        if (orientation == 1) return jpeg;
        // An APP1 segment with a one-entry TIFF directory: tag 0x0112 (orientation), a SHORT.
        byte[] exif =
        [
            0xFF, 0xE1, 0x00, 34,
            (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0x00, 0x2A, 0, 0, 0, 8,
            0x00, 0x01,
            0x01, 0x12, 0x00, 0x03, 0, 0, 0, 1, (byte)(orientation >> 8), (byte)orientation, 0, 0,
            0, 0, 0, 0,
        ];
        return [.. jpeg[..2], .. exif, .. jpeg[2..]];
    }

    /// <summary>A PNG in four quadrants: red top-left, green top-right, blue bottom-left, white bottom-right.</summary>
    public static Engine.Rendering.Texture Quadrants(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 4;
            var (r, g, b) = (x < width / 2, y < height / 2) switch
            {
                (true, true) => (255, 0, 0),
                (false, true) => (0, 255, 0),
                (true, false) => (0, 0, 255),
                _ => (255, 255, 255),
            };
            px[i] = (byte)r;
            px[i + 1] = (byte)g;
            px[i + 2] = (byte)b;
            px[i + 3] = 255;
        }
        return new Engine.Rendering.Texture(width, height, px, "quadrants");
    }

    public static (byte R, byte G, byte B, byte A) Pixel(Engine.Rendering.Texture t, int x, int y)
    {
        var i = (y * t.Width + x) * 4;
        return (t.Pixels![i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }
}
