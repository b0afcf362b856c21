using Pulsereel.Engine.Core;
using System.Runtime.InteropServices;
using Pulsereel.Engine.Rendering;
using SkiaSharp;

namespace Pulsereel.Platform.Imaging;

/// <summary>
/// Decodes PNG, JPEG, WebP, GIF and BMP bytes into textures through Skia, turned upright by the EXIF orientation.
/// The header's size is checked against the bounds before anything is allocated; all but small pictures are decoded
/// a row at a time and scaled down as the rows arrive (at the codec's own reduced size where it has one), so the
/// result grows only as the data proves it and a picture bomb costs no more memory than its small result. Broken or truncated data gives null and an error text instead of an exception.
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
            if (codec.EncodedFormat == SKEncodedImageFormat.Jpeg && (long)info.Width * info.Height > bytes.Length * MaxJpegPixelsPerByte)
            {
                // The JPEG decoder makes up the rows that are missing, so its rows prove nothing: a JPEG spends at
                // least a bit on every 8 x 8 block, and one too short for its size is refused before decoding.
                error = $"picture of {info.Width}x{info.Height} cannot be held in {bytes.Length:N0} bytes: the file is damaged";
                return null;
            }
            var (width, height) = bounds.Fit(info.Width, info.Height);
            // Only a small picture is decoded into memory its header asks for; a larger one is read in rows, and its
            // result grows as the rows arrive, so a header that promises more than the data holds costs nothing.
            var pixels = width == info.Width && height == info.Height && (long)width * height <= SmallPixels
                ? Whole(codec, width, height, out error)
                : InRows(codec, bytes, width, height, out error);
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

    /// <summary>
    /// Decodes the picture a row at a time (the PNG reader's rows, else the codec's scan lines, at the codec's own
    /// reduced size where it has one close above the target) and averages them into a <paramref name="width"/> x
    /// <paramref name="height"/> result as they arrive.
    /// </summary>
    private static byte[]? InRows(SKCodec codec, ReadOnlySpan<byte> bytes, int width, int height, out string error)
    {
        error = "";
        var info = codec.Info;
        if (codec.EncodedFormat == SKEncodedImageFormat.Png && PngRowReader.Open(bytes.ToArray()) is { } png)
        {
            using var _ = png;
            return Averaged(info.Width, info.Height, width, height, png.Next, out error);
        }
        var native = codec.GetScaledDimensions(Math.Max((float)width / info.Width, (float)height / info.Height));
        var source = native.Width >= width && native.Height >= height ? native : new SKSizeI(info.Width, info.Height);
        if (codec.StartScanlineDecode(Rgba(source.Width, source.Height)) == SKCodecResult.Success && codec.ScanlineOrder == SKCodecScanlineOrder.TopDown)
        {
            var pinned = new byte[source.Width * 4];
            var handle = GCHandle.Alloc(pinned, GCHandleType.Pinned);
            try
            {
                return Averaged(source.Width, source.Height, width, height, row =>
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
        if (whole is null) return null;
        using var bitmap = Wrap(whole, info.Width, info.Height);
        return Resize(bitmap, width, height);
    }

    /// <summary>The most pixels one byte of a JPEG can hold: every 8 x 8 block costs at least a bit.</summary>
    private const long MaxJpegPixelsPerByte = 512;

    /// <summary>Pictures whose whole decode costs at most this are decoded at once; larger ones a row at a time.</summary>
    private const long SmallPixels = 1L << 20;

    /// <summary>Pictures the decoder may hold whole to scale them down when it cannot read them in rows.</summary>
    private const long WholeDecodeBudgetPixels = 16L << 20;

    private delegate bool RowSource(Span<byte> rgba);

    /// <summary>
    /// Averages each block of source pixels that falls on one result pixel (one to several a side) as the rows arrive.
    /// Memory is one source row, one row of sums and the result decoded so far, which grows with the rows.
    /// </summary>
    private static byte[]? Averaged(int width, int height, int outW, int outH, RowSource next, out string error)
    {
        error = "";
        var row = new byte[width * 4];
        var column = new int[width];
        for (var x = 0; x < width; x++) column[x] = (int)((long)x * outW / width);
        var sums = new long[outW * 4];
        var counts = new int[outW];
        var rowBytes = outW * 4;
        var total = (long)rowBytes * outH;
        var pixels = new byte[Math.Min(total, rowBytes * 16L)];
        for (var y = 0; y < height; y++)
        {
            if (!next(row))
            {
                error = "picture data is damaged or ends early";
                return null;
            }
            for (var x = 0; x < width; x++)
            {
                var o = column[x] * 4;
                var s = x * 4;
                sums[o] += row[s];
                sums[o + 1] += row[s + 1];
                sums[o + 2] += row[s + 2];
                sums[o + 3] += row[s + 3];
                counts[column[x]]++;
            }
            var target = (int)((long)y * outH / height);
            if (y != height - 1 && (int)((long)(y + 1) * outH / height) == target) continue;
            var offset = (long)target * rowBytes;
            if (offset + rowBytes > pixels.Length) Array.Resize(ref pixels, (int)Math.Min(total, Math.Max(offset + rowBytes, pixels.Length * 2L)));
            for (var o = 0; o < outW; o++)
            {
                var n = Math.Max(1, counts[o]);
                for (var c = 0; c < 4; c++) pixels[offset + o * 4 + c] = (byte)(sums[o * 4 + c] / n);
                counts[o] = 0;
            }
            Array.Clear(sums);
        }
        return pixels;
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
