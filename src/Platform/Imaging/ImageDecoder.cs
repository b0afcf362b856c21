using Pulsereel.Engine.Core;
using System.Runtime.InteropServices;
using Pulsereel.Engine.Rendering;
using SkiaSharp;

namespace Pulsereel.Platform.Imaging;

/// <summary>
/// Decodes PNG, JPEG, WebP, GIF and BMP bytes into textures through Skia, turned upright by the EXIF orientation.
/// The header's size is checked against the bounds before anything is allocated, and a picture above the fit box is
/// scaled down while it decodes (by the codec itself where it can, else row by row), so a picture bomb costs no
/// more memory than its small result. Broken or truncated data gives null and an error text instead of an exception.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Largest picture kept: 8,192 x 8,192 pixels.</summary>
    public const long MaxPixels = 8192L * 8192L;

    /// <summary>Largest picture file read.</summary>
    public const long MaxFileBytes = 512L << 20;

    public static Texture? Decode(ReadOnlySpan<byte> bytes, out string error, string name = "", ImageBounds? bounds = null)
    {
        bounds ??= ImageBounds.Photo;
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
            if (info.Width <= 0 || info.Height <= 0 || info.Width > bounds.MaxDeclaredSide || info.Height > bounds.MaxDeclaredSide
                || (long)info.Width * info.Height > bounds.MaxDeclaredPixels)
            {
                error = $"picture of {info.Width}x{info.Height} is outside the allowed size";
                return null;
            }
            var (width, height) = bounds.Fit(info.Width, info.Height);
            var pixels = width == info.Width && height == info.Height
                ? Whole(codec, width, height, out error)
                : Scaled(codec, bytes, width, height, out error);
            if (pixels is null) return null;
            if (codec.EncodedOrigin is SKEncodedOrigin.TopLeft or SKEncodedOrigin.Default) return new Texture(width, height, pixels, name);
            using var decoded = Wrap(pixels, width, height);
            using var upright = Orient(decoded, codec.EncodedOrigin);
            return new Texture(upright.Width, upright.Height, upright.Bytes, name);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or OutOfMemoryException)
        {
            error = $"picture could not be decoded: {e.Message}";
            return null;
        }
    }

    public static Texture? DecodeFile(string path, out string error, ImageBounds? bounds = null)
    {
        try
        {
            // Even a huge picture compresses to far less than the bound; a larger file is not a picture worth reading.
            return Decode(OutsideFile.ReadAllBytes(path, MaxFileBytes), out error, Path.GetFileName(path), bounds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private static SKImageInfo Rgba(int w, int h) => new(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);

    /// <summary>Decodes straight into the array the texture keeps: one full-size copy.</summary>
    private static byte[]? Whole(SKCodec codec, int width, int height, out string error)
    {
        error = "";
        var pixels = new byte[(long)width * height * 4];
        var result = codec.GetPixels(Rgba(width, height), pixels);
        if (result == SKCodecResult.Success) return pixels;
        error = $"picture could not be decoded ({result})";
        return null;
    }

    private static SKBitmap Wrap(byte[] pixels, int width, int height)
    {
        var bitmap = new SKBitmap(Rgba(width, height));
        Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        return bitmap;
    }

    private static byte[]? Scaled(SKCodec codec, ReadOnlySpan<byte> bytes, int width, int height, out string error)
    {
        var info = codec.Info;
        // The codec's own reduced decode (JPEG's 1/2, 1/4, 1/8; WebP any size) when it gets close to the target.
        var native = codec.GetScaledDimensions(Math.Max((float)width / info.Width, (float)height / info.Height));
        if (native.Width >= width && native.Height >= height && (long)native.Width * native.Height <= 4L * width * height)
        {
            var reduced = Whole(codec, native.Width, native.Height, out error);
            if (reduced is null) return null;
            using var small = Wrap(reduced, native.Width, native.Height);
            return Resize(small, width, height);
        }
        if ((long)info.Width * info.Height <= SmallPixels)
        {
            // Small enough to hold whole for a moment: decoded and scaled in Skia's own memory, no garbage for the GC.
            using var bitmap = new SKBitmap(Rgba(info.Width, info.Height));
            var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
            if (result != SKCodecResult.Success)
            {
                error = $"picture could not be decoded ({result})";
                return null;
            }
            error = "";
            return Resize(bitmap, width, height);
        }
        using var boxed = RowByRow(codec, bytes, width, height, out error);
        return boxed is null ? null : Resize(boxed, width, height);
    }

    /// <summary>
    /// Decodes one source row at a time and averages whole blocks of rows and columns into a picture at most twice the
    /// target size; memory is one source row and the small result.
    /// </summary>
    private static SKBitmap? RowByRow(SKCodec codec, ReadOnlySpan<byte> bytes, int width, int height, out string error)
    {
        error = "";
        var info = codec.Info;
        var factor = Math.Max(1, Math.Min(info.Width / width, info.Height / height));
        if (codec.EncodedFormat == SKEncodedImageFormat.Png && PngRowReader.Open(bytes.ToArray()) is { } png)
        {
            using var _ = png;
            return Boxed(info.Width, info.Height, factor, png.Next, out error);
        }
        var start = codec.StartScanlineDecode(Rgba(info.Width, info.Height));
        if (start == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
        {
            var pinned = new byte[info.Width * 4];
            var handle = GCHandle.Alloc(pinned, GCHandleType.Pinned);
            try
            {
                return Boxed(info.Width, info.Height, factor, row =>
                {
                    if (codec.GetScanlines(handle.AddrOfPinnedObject(), 1, pinned.Length) != 1) return false;
                    pinned.CopyTo(row);
                    return true;
                }, out error);
            }
            finally
            {
                handle.Free();
            }
        }
        // No way to read it in rows: only a picture of modest size is decoded whole before it is scaled.
        if ((long)info.Width * info.Height > WholeDecodeBudgetPixels)
        {
            error = $"picture of {info.Width}x{info.Height} is too large to decode whole and cannot be decoded row by row";
            return null;
        }
        var whole = Whole(codec, info.Width, info.Height, out error);
        return whole is null ? null : Wrap(whole, info.Width, info.Height);
    }

    /// <summary>Pictures up to this size are decoded whole before they are scaled; larger ones a row at a time.</summary>
    private const long SmallPixels = 4L << 20;

    /// <summary>Pictures the decoder may hold whole to scale them down when it cannot read them in rows.</summary>
    private const long WholeDecodeBudgetPixels = 16L << 20;

    private delegate bool RowSource(Span<byte> rgba);

    /// <summary>
    /// Averages blocks of <paramref name="factor"/> x <paramref name="factor"/> source pixels as the rows arrive; memory
    /// is one source row and the small result.
    /// </summary>
    private static SKBitmap? Boxed(int width, int height, int factor, RowSource next, out string error)
    {
        error = "";
        var outW = (width + factor - 1) / factor;
        var outH = (height + factor - 1) / factor;
        var row = new byte[width * 4];
        var sums = new long[outW * 4];
        var counts = new int[outW];
        var pixels = new byte[outW * outH * 4];
        for (var y = 0; y < height; y++)
        {
            if (!next(row))
            {
                error = "picture data is damaged or ends early";
                return null;
            }
            for (var x = 0; x < width; x++)
            {
                var o = x / factor;
                for (var c = 0; c < 4; c++) sums[o * 4 + c] += row[x * 4 + c];
                counts[o]++;
            }
            if ((y + 1) % factor != 0 && y != height - 1) continue;
            var target = y / factor * outW * 4;
            for (var o = 0; o < outW; o++)
            {
                for (var c = 0; c < 4; c++) pixels[target + o * 4 + c] = (byte)(sums[o * 4 + c] / Math.Max(1, counts[o]));
                counts[o] = 0;
            }
            Array.Clear(sums);
        }
        return Wrap(pixels, outW, outH);
    }

    private static byte[] Resize(SKBitmap source, int width, int height)
    {
        if (source.Width == width && source.Height == height) return source.Bytes;
        using var resized = source.Resize(Rgba(width, height), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None))
                            ?? throw new InvalidOperationException("the picture could not be scaled");
        return resized.Bytes;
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
