using Pulsereel.Engine.Rendering;
using SkiaSharp;

namespace Pulsereel.Platform.Imaging;

/// <summary>
/// Decodes PNG, JPEG, WebP, GIF and BMP bytes into textures through Skia, turned upright by the EXIF orientation.
/// Broken data, or a picture above <see cref="MaxPixels"/>, gives null and an error text instead of an exception.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest picture decoded: 8,192 x 8,192 pixels.</summary>
    public const long MaxPixels = 8192L * 8192L;

    public static Texture? Decode(ReadOnlySpan<byte> bytes, out string error, string name = "")
    {
        error = "";
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null)
            {
                error = "not a picture in a known format";
                return null;
            }
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
            {
                error = $"picture of {info.Width}x{info.Height} is outside the allowed size";
                return null;
            }
            var target = new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(target);
            var result = codec.GetPixels(target, bitmap.GetPixels());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                error = $"picture could not be decoded ({result})";
                return null;
            }
            using var upright = Orient(bitmap, codec.EncodedOrigin);
            var pixels = upright.Bytes;
            return new Texture(upright.Width, upright.Height, pixels, name);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            error = $"picture could not be decoded: {e.Message}";
            return null;
        }
    }

    public static Texture? DecodeFile(string path, out string error)
    {
        try
        {
            return Decode(File.ReadAllBytes(path), out error, Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private static SKBitmap Orient(SKBitmap source, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft or SKEncodedOrigin.Default) return source.Copy();
        var swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var info = new SKImageInfo(swap ? source.Height : source.Width, swap ? source.Width : source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var result = new SKBitmap(info);
        using var canvas = new SKCanvas(result);
        float w = source.Width, h = source.Height;
        // Each EXIF origin maps a source pixel (x, y) to its upright place.
        var m = origin switch
        {
            SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
            SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
            SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
            SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
            _ => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1), // LeftBottom
        };
        canvas.SetMatrix(m);
        canvas.DrawBitmap(source, 0, 0);
        return result;
    }
}
