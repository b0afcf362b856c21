using Pulsereel.Engine.Rendering;
using SkiaSharp;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// Decodes a picture file for the choosers and the cropper, turned upright by its EXIF orientation and never larger
/// than the given bounds: a bigger picture is scaled down while it is decoded (the codec's own subsampling first,
/// then a smooth resize), so no photo is refused for its size. Broken files give null and an error text.
/// </summary>
public static class PictureDecoder
{
    /// <summary>Longest side kept by default.</summary>
    public const int MaxSide = 8192;

    /// <summary>Largest pixel count kept by default (64 megapixels).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Decodes a file so that it fits within <paramref name="maxSide"/> and <paramref name="maxPixels"/>; safe on any thread.</summary>
    public static Texture? Decode(string path, out string error, int maxSide = MaxSide, long maxPixels = MaxPixels)
    {
        error = "";
        try
        {
            using var codec = SKCodec.Create(path, out var status);
            if (codec is null)
            {
                error = status == SKCodecResult.Success ? "not a picture in a known format" : $"not a picture in a known format ({status})";
                return null;
            }
            var size = codec.Info.Size;
            if (size.Width <= 0 || size.Height <= 0)
            {
                error = "the picture has no size";
                return null;
            }
            var scale = FitScale(size.Width, size.Height, maxSide, maxPixels);
            var targetW = Math.Max(1, (int)Math.Floor(size.Width * scale));
            var targetH = Math.Max(1, (int)Math.Floor(size.Height * scale));
            var decodeSize = scale < 1 ? CodecSize(codec, targetW, targetH) : size;
            var info = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.BytesSize];
            var result = WithPointer(pixels, p => codec.GetPixels(info, p));
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                error = $"the picture could not be decoded ({result})";
                return null;
            }
            var (w, h) = (decodeSize.Width, decodeSize.Height);
            if (w > targetW || h > targetH)
            {
                pixels = Scale(pixels, w, h, targetW, targetH);
                (w, h) = (targetW, targetH);
            }
            if (codec.EncodedOrigin is not (SKEncodedOrigin.TopLeft or SKEncodedOrigin.Default))
                (pixels, w, h) = Orient(pixels, w, h, codec.EncodedOrigin);
            return new Texture(w, h, pixels, Path.GetFileName(path));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException or IOException or UnauthorizedAccessException)
        {
            error = $"the picture could not be decoded: {e.Message}";
            return null;
        }
    }

    /// <summary>The smallest size the codec decodes to cheaply (JPEG in eighths) that still covers the target.</summary>
    private static SKSizeI CodecSize(SKCodec codec, int targetW, int targetH)
    {
        for (var k = 1; k < 8; k++)
        {
            var d = codec.GetScaledDimensions(k / 8f);
            if (d.Width >= targetW && d.Height >= targetH) return d;
        }
        return codec.Info.Size;
    }

    /// <summary>Smoothly scaled RGBA pixels.</summary>
    internal static byte[] Scale(byte[] rgba, int width, int height, int outWidth, int outHeight)
    {
        var result = new byte[outWidth * outHeight * 4];
        WithPointer(rgba, src => WithPointer(result, dst =>
        {
            using var from = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), src);
            using var to = new SKPixmap(new SKImageInfo(outWidth, outHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul), dst);
            return from.ScalePixels(to, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }));
        return result;
    }

    private static T WithPointer<T>(byte[] buffer, Func<IntPtr, T> use)
    {
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(buffer, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            return use(handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>The scale (at most 1) that brings a picture within both bounds.</summary>
    public static double FitScale(int width, int height, int maxSide, long maxPixels)
    {
        var scale = Math.Min(1.0, (double)maxSide / Math.Max(width, height));
        var pixels = (double)width * height * scale * scale;
        if (pixels > maxPixels) scale *= Math.Sqrt(maxPixels / pixels);
        return scale;
    }

    private static (byte[] Pixels, int Width, int Height) Orient(byte[] rgba, int width, int height, SKEncodedOrigin origin)
    {
        var swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var (ow, oh) = swap ? (height, width) : (width, height);
        var result = new byte[rgba.Length];
        var from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        var to = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(result.AsSpan());
        // Each EXIF origin maps an upright pixel (x, y) to its stored place (sx, sy).
        for (var y = 0; y < oh; y++)
        for (var x = 0; x < ow; x++)
        {
            var (sx, sy) = origin switch
            {
                SKEncodedOrigin.TopRight => (width - 1 - x, y),
                SKEncodedOrigin.BottomRight => (width - 1 - x, height - 1 - y),
                SKEncodedOrigin.BottomLeft => (x, height - 1 - y),
                SKEncodedOrigin.LeftTop => (y, x),
                SKEncodedOrigin.RightTop => (y, height - 1 - x),
                SKEncodedOrigin.RightBottom => (width - 1 - y, height - 1 - x),
                _ => (width - 1 - y, x), // LeftBottom
            };
            to[y * ow + x] = from[sy * width + sx];
        }
        return (result, ow, oh);
    }
}
