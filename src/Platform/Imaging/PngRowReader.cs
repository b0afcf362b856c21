/*
 * Open walks the chunks of a PNG held in memory and joins the compressed picture data into one
 * stream, which the constructor wraps in an inflater. Each call to Next then pulls one filter byte
 * and one row from it, undoes the filter against the row before and converts the result to RGBA.
 * Rows therefore come strictly from top to bottom, and none can be skipped or read twice. Once
 * Next has returned false the two row buffers no longer match the stream, so reading has to stop
 * there.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Pulsereel.Platform.Imaging;

/// <summary>
/// Reads a PNG one row at a time as RGBA, inflating only as much as each row needs, so a huge picture can be scaled
/// down without ever being held whole. Takes the common forms (8-bit grey, grey-alpha, RGB, RGBA and palette; 16-bit
/// without palette; not interlaced); <see cref="Open"/> gives null for the others.
/// </summary>
internal sealed class PngRowReader : IDisposable
{
    private readonly ZLibStream _inflate;
    private readonly int _colour, _depth, _bytesPerPixel;
    /// <summary>
    /// Four bytes an entry, RGBA. Entries the file leaves out stay opaque black, so whatever index
    /// byte a row holds finds an entry.
    /// </summary>
    private readonly byte[] _palette = new byte[256 * 4];
    /// <summary>
    /// Unfiltered bytes of the row above and the row being read, swapped by Next instead of copied.
    /// Both start as zeros, which is what the filters expect above the first row.
    /// </summary>
    private byte[] _previous, _current;

    private PngRowReader(int width, int height, int colour, int depth, Stream data, byte[]? palette, byte[]? alpha)
    {
        Width = width;
        Height = height;
        _colour = colour;
        _depth = depth;
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Also the distance back to the same byte of the pixel on the left: 16-bit RGB gives 3 *
        // 16 / 8 = 6.
        _bytesPerPixel = channels * depth / 8;
        _previous = new byte[width * _bytesPerPixel];
        _current = new byte[width * _bytesPerPixel];
        _inflate = new ZLibStream(data, CompressionMode.Decompress);
        for (var i = 0; i < 256; i++) _palette[i * 4 + 3] = 255;
        if (palette is not null)
            for (var i = 0; i < palette.Length / 3 && i < 256; i++)
                (_palette[i * 4], _palette[i * 4 + 1], _palette[i * 4 + 2]) = (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2]);
        if (alpha is not null && colour == 3)
            for (var i = 0; i < alpha.Length && i < 256; i++) _palette[i * 4 + 3] = alpha[i];
    }

    public int Width { get; }

    public int Height { get; }

    public static PngRowReader? Open(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes are the signature (8) and a whole IHDR chunk (4 length, 4 type, 13 body, 4
        // checksum).
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(signature)) return null;
        int width = 0, height = 0, depth = 0, colour = -1;
        byte[]? palette = null, alpha = null;
        // One zlib stream may be split over several IDAT chunks at any byte, so their bodies are
        // joined before inflating.
        var data = new MemoryStream();
        for (var p = 8; p + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(p));
            // Compared as long, so a length above int.MaxValue is refused here and the casts below
            // cannot overflow.
            if (length > png.Length - p - 12) return null;
            var type = png.AsSpan(p + 4, 4);
            var body = png.AsSpan(p + 8, (int)length);
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
                if (body[12] != 0) return null; // interlaced
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) alpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) data.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            p += 12 + (int)length;
        }
        var supported = colour switch
        {
            0 or 2 or 4 or 6 => depth is 8 or 16,
            3 => depth == 8 && palette is not null,
            _ => false,
        };
        if (!supported || width <= 0 || height <= 0 || data.Length == 0) return null;
        data.Position = 0;
        return new PngRowReader(width, height, colour, depth, data, palette, alpha);
    }

    /// <summary>Reads the next row into <paramref name="rgba"/> (4 bytes a pixel); false when the data is damaged or ends early.</summary>
    public bool Next(Span<byte> rgba)
    {
        (_previous, _current) = (_current, _previous);
        Span<byte> filter = stackalloc byte[1];
        try
        {
            if (!Fill(filter) || !Fill(_current)) return false;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        if (!Unfilter(filter[0])) return false;
        Convert(rgba);
        return true;
    }

    private bool Fill(Span<byte> target)
    {
        // A read may return fewer bytes than asked for before the end of the data; only zero means
        // the end.
        while (target.Length > 0)
        {
            var n = _inflate.Read(target);
            if (n == 0) return false;
            target = target[n..];
        }
        return true;
    }

    /// <summary>
    /// Works in place from left to right, so the bytes at i - bpp are already restored when they
    /// are used. Sums wrap at 256, as the filters require.
    /// </summary>
    private bool Unfilter(byte filter)
    {
        var row = _current;
        var up = _previous;
        var bpp = _bytesPerPixel;
        switch (filter)
        {
            case 0: break;
            case 1: for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp]; break;
            case 2: for (var i = 0; i < row.Length; i++) row[i] += up[i]; break;
            case 3:
                // Added as int, so the carry survives the halving: 200 and 101 give 150.
                for (var i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a =
                    // 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: return false;
        }
        return true;
    }

    /// <summary>
    /// Needs room for Width * 4 bytes in the target, and must run after Unfilter.
    /// </summary>
    private void Convert(Span<byte> rgba)
    {
        var row = _current;
        var step = _depth / 8; // 16-bit samples keep their high byte
        for (var x = 0; x < Width; x++)
        {
            var s = x * _bytesPerPixel;
            var d = x * 4;
            switch (_colour)
            {
                case 0: rgba[d] = rgba[d + 1] = rgba[d + 2] = row[s]; rgba[d + 3] = 255; break;
                case 4: rgba[d] = rgba[d + 1] = rgba[d + 2] = row[s]; rgba[d + 3] = row[s + step]; break;
                case 2: rgba[d] = row[s]; rgba[d + 1] = row[s + step]; rgba[d + 2] = row[s + 2 * step]; rgba[d + 3] = 255; break;
                case 6: rgba[d] = row[s]; rgba[d + 1] = row[s + step]; rgba[d + 2] = row[s + 2 * step]; rgba[d + 3] = row[s + 3 * step]; break;
                default: _palette.AsSpan(row[s] * 4, 4).CopyTo(rgba[d..]); break;
            }
        }
    }

    public void Dispose() => _inflate.Dispose();
}
