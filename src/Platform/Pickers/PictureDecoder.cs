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
            // The codec subsamples JPEG and WebP cheaply; it never goes below the asked scale.
            var decodeSize = scale < 1 ? codec.GetScaledDimensions((float)scale) : size;
            if (decodeSize.Width < size.Width * scale || decodeSize.Height < size.Height * scale) decodeSize = size;
            var info = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var decoded = new SKBitmap(info);
            var result = codec.GetPixels(info, decoded.GetPixels());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                error = $"the picture could not be decoded ({result})";
                return null;
            }
            var targetW = Math.Max(1, (int)Math.Floor(size.Width * scale));
            var targetH = Math.Max(1, (int)Math.Floor(size.Height * scale));
            using var sized = decodeSize.Width > targetW || decodeSize.Height > targetH
                ? decoded.Resize(new SKImageInfo(targetW, targetH, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear))
                : null;
            var upright = Orient(sized ?? decoded, codec.EncodedOrigin);
            try
            {
                return new Texture(upright.Width, upright.Height, upright.Bytes, Path.GetFileName(path));
            }
            finally
            {
                if (upright != decoded && upright != sized) upright.Dispose();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException or IOException or UnauthorizedAccessException)
        {
            error = $"the picture could not be decoded: {e.Message}";
            return null;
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

    private static SKBitmap Orient(SKBitmap source, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft or SKEncodedOrigin.Default) return source;
        var swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        var result = new SKBitmap(new SKImageInfo(swap ? source.Height : source.Width, swap ? source.Width : source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(result);
        float w = source.Width, h = source.Height;
        // Each EXIF origin maps a stored pixel (x, y) to its upright place.
        canvas.SetMatrix(origin switch
        {
            SKEncodedOrigin.TopRight => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
            SKEncodedOrigin.BottomRight => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
            SKEncodedOrigin.BottomLeft => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
            SKEncodedOrigin.LeftTop => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightTop => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
            SKEncodedOrigin.RightBottom => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
            _ => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        });
        canvas.DrawBitmap(source, 0, 0);
        return result;
    }
}
