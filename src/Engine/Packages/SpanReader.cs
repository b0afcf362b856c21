/*
 * Reads values in sequence from a byte array, with Take checking the bounds and advancing Position
 * for all the other reads. As a mutable struct, a copy advances on its own, so code sharing one
 * cursor must pass it by reference.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pulsereel.Engine.Packages;

/// <summary>Little-endian reads over a byte range that fail as a format error instead of running past the end.</summary>
internal struct SpanReader(byte[] data, int position, int maxString, int end = -1)
{
    private readonly int _end = end < 0 ? data.Length : end;

    public int Position = position;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Subtracting avoids the overflow that Position + n could hit with a huge n.
        if (n < 0 || n > _end - Position) throw new PackageFormatException("data ends early (truncated entry)");
        var span = data.AsSpan(Position, n);
        Position += n;
        return span;
    }

    public byte U8() => Take(1)[0];
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Allocates the whole array before reading, so n should already be bounded, for example by
    /// Count(4).
    /// </summary>
    public float[] Floats(int n)
    {
        var f = new float[n];
        for (var i = 0; i < n; i++) f[i] = F32();
        return f;
    }

    /// <summary>A count of items that take at least <paramref name="minBytesEach"/> bytes, checked against what is left.</summary>
    public int Count(int minBytesEach)
    {
        var n = I32();
        // Widened to long because 1073741824 items of 4 bytes would wrap to 0 as an int.
        if (n < 0 || (long)n * minBytesEach > _end - Position) throw new PackageFormatException($"a count of {n} exceeds the data left");
        return n;
    }

    public string String(int max = -1)
    {
        var n = I32();
        // The limit counts bytes, not characters; a negative max selects maxString.
        if (n < 0 || n > (max < 0 ? maxString : max)) throw new PackageFormatException($"a text of {n} bytes is out of bounds");
        try
        {
            // The throwing decoder rejects malformed bytes instead of substituting replacement
            // characters.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(n));
        }
        catch (DecoderFallbackException)
        {
            throw new PackageFormatException("a text is not valid UTF-8");
        }
    }
}
