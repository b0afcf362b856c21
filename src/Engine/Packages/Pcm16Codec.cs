using System.Buffers.Binary;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// Audio clip bytes before compression: channels, frequency and frame count, then 16-bit samples as differences
/// from the previous sample of the same channel, low bytes of all samples first and high bytes after. Differences
/// and split byte planes make music far more compressible by Deflate than raw PCM.
/// </summary>
internal static class Pcm16Codec
{
    public const int HeaderLength = 16;

    public static byte[] Encode(float[] samples, int channels, int frequency)
    {
        var n = samples.Length;
        var raw = new byte[HeaderLength + 2 * n];
        BinaryPrimitives.WriteInt32LittleEndian(raw, channels);
        BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(4), frequency);
        BinaryPrimitives.WriteInt64LittleEndian(raw.AsSpan(8), n / channels);
        var previous = new short[channels];
        for (var i = 0; i < n; i++)
        {
            var c = i % channels;
            var s = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
            var d = (ushort)(s - previous[c]);
            previous[c] = s;
            raw[HeaderLength + i] = (byte)d;
            raw[HeaderLength + n + i] = (byte)(d >> 8);
        }
        return raw;
    }

    /// <summary>Decodes the layout above; the caller has checked nothing but the length against its limits.</summary>
    public static (float[] Samples, int Channels, int Frequency) Decode(ReadOnlySpan<byte> raw)
    {
        if (raw.Length < HeaderLength) throw new PackageFormatException("audio clip header is truncated");
        var channels = BinaryPrimitives.ReadInt32LittleEndian(raw);
        var frequency = BinaryPrimitives.ReadInt32LittleEndian(raw[4..]);
        var frames = BinaryPrimitives.ReadInt64LittleEndian(raw[8..]);
        if (channels is < 1 or > 8) throw new PackageFormatException($"audio clip has {channels} channels");
        if (frequency is < 8000 or > 192000) throw new PackageFormatException($"audio clip has a frequency of {frequency} Hz");
        var n = (raw.Length - HeaderLength) / 2;
        if (frames < 0 || frames * channels != n || (raw.Length - HeaderLength) % 2 != 0)
            throw new PackageFormatException("audio clip length does not match its frame count");
        var samples = new float[n];
        var previous = new short[channels];
        var low = raw.Slice(HeaderLength, n);
        var high = raw.Slice(HeaderLength + n, n);
        const float scale = 1f / 32767f;
        for (var i = 0; i < n; i++)
        {
            var c = i % channels;
            var s = (short)(previous[c] + (short)(low[i] | (high[i] << 8)));
            previous[c] = s;
            samples[i] = Math.Max(-1f, s * scale);
        }
        return (samples, channels, frequency);
    }
}
