/*
 * Compares the size a PNG's header implies with the size its image data inflates to, and throws
 * PackageFormatException on a mismatch. Check has Read walk the chunks for the dimensions and the
 * joined IDAT bytes, then works out the expected size from RowBytes or, for interlaced pictures,
 * Adam7Bytes. It inflates through one fixed buffer and only counts the output, so memory does not
 * grow with the inflated size.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// Checks that a PNG's image data inflates to exactly what its header declares before the decoder sees it: the
/// decoder would otherwise inflate all of it into memory first, so a 1 x 1 picture could unpack to gigabytes.
/// </summary>
internal static class PngInflation
{
    public static void Check(byte[] png, string name)
    {
        var (width, height, bitsPerPixel, interlaced, data) = Read(png, name);
        // The 1 is the filter byte that precedes each row.
        var expected = interlaced ? Adam7Bytes(width, height, bitsPerPixel) : height * (1 + RowBytes(width, bitsPerPixel));
        long produced = 0;
        try
        {
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            while (true)
            {
                // Asks for at most one byte past the expected size, enough to reveal a surplus
                // without inflating it all. With 10 expected and 10 produced it asks for 1, never
                // 0, so n == 0 means the data ended.
                var n = z.Read(buffer, 0, (int)Math.Min(buffer.Length, expected + 1 - produced));
                if (n == 0) break;
                produced += n;
                if (produced > expected) throw new PackageFormatException($"picture '{name}' does not decode (its data inflates past its declared {width}x{height})");
            }
        }
        catch (InvalidDataException e)
        {
            throw new PackageFormatException($"picture '{name}' does not decode ({e.Message})");
        }
        if (produced != expected) throw new PackageFormatException($"picture '{name}' does not decode (its data ends early)");
    }

    /// <summary>
    /// Rounds up to whole bytes: 10 pixels of 1 bit give 17 / 8 = 2.
    /// </summary>
    private static long RowBytes(long width, int bitsPerPixel) => (width * bitsPerPixel + 7) / 8;

    private static long Adam7Bytes(long width, long height, int bitsPerPixel)
    {
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            // Rounds up the columns this pass takes from x0 in steps of dx: for x0 = 4, dx = 8,
            // width 5 gives 1 and width 4 gives 0.
            var w = (width - x0[p] + dx[p] - 1) / dx[p];
            var h = (height - y0[p] + dy[p] - 1) / dy[p];
            // An empty pass stores no rows, so its filter bytes must not be counted either.
            if (w > 0 && h > 0) total += h * (1 + RowBytes(w, bitsPerPixel));
        }
        return total;
    }

    private static (long Width, long Height, int BitsPerPixel, bool Interlaced, MemoryStream Data) Read(byte[] png, string name)
    {
        var bad = new PackageFormatException($"picture '{name}' does not decode (damaged PNG chunks)");
        var position = 8;
        long width = 0, height = 0;
        var bitsPerPixel = 0;
        var interlaced = false;
        var data = new MemoryStream();
        while (position + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(position));
            // Compared before the cast to int below, so a length above int.MaxValue is refused
            // too; the 12 covers length, type and checksum.
            if (length > png.Length - position - 12) throw bad;
            var type = png.AsSpan(position + 4, 4);
            var body = png.AsSpan(position + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw bad;
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                int depth = body[8], colour = body[9];
                // Samples per pixel; a palette picture (3) stores one index each, and 0 marks an
                // unknown type.
                var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
                if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) throw bad;
                bitsPerPixel = channels * depth;
                interlaced = body[12] == 1;
            }
            else if (type.SequenceEqual("IDAT"u8)) data.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            position += 12 + (int)length;
        }
        if (bitsPerPixel == 0 || data.Length == 0) throw bad;
        // Writing left the position at the end, where inflation would find nothing.
        data.Position = 0;
        return (width, height, bitsPerPixel, interlaced, data);
    }
}
