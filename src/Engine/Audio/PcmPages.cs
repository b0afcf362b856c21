namespace Pulsereel.Engine.Audio;

/// <summary>
/// Interleaved 16-bit samples in fixed pages, filled by one decoding thread while the mixer reads: half the size of
/// float samples, and no single huge array, so a long song fits without a copy the size of the song. Pages are
/// published before the count that covers them, so a reader never sees a sample that is not written yet.
/// </summary>
public sealed class PcmPages
{
    public const int PageShift = 16;
    public const int PageSize = 1 << PageShift;
    private const int PageMask = PageSize - 1;

    private short[][] _index = new short[16][];
    private int _samples;
    private volatile bool _complete;

    public PcmPages(int channels)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Channels = channels;
    }

    public int Channels { get; }

    /// <summary>Samples written so far (all channels).</summary>
    public int SampleCount => Volatile.Read(ref _samples);

    /// <summary>Whole frames written so far.</summary>
    public int Frames => SampleCount / Channels;

    /// <summary>True once the decoder has written everything there is.</summary>
    public bool IsComplete => _complete;

    /// <summary>Bytes held by the pages.</summary>
    public long Bytes => (long)(SampleCount + PageSize - 1) / PageSize * PageSize * sizeof(short);

    /// <summary>The sample at an index below <see cref="SampleCount"/>, from -1 to 1.</summary>
    public float this[int index] => Volatile.Read(ref _index)[index >> PageShift][index & PageMask] * (1f / 32768);

    /// <summary>Adds samples (decoder thread only).</summary>
    public void Append(ReadOnlySpan<short> samples)
    {
        var count = _samples;
        while (samples.Length > 0)
        {
            var page = count >> PageShift;
            var index = _index;
            if (page >= index.Length)
            {
                Array.Resize(ref index, index.Length * 2);
                Volatile.Write(ref _index, index);
            }
            index[page] ??= new short[PageSize];
            var offset = count & PageMask;
            var n = Math.Min(samples.Length, PageSize - offset);
            samples[..n].CopyTo(index[page].AsSpan(offset));
            samples = samples[n..];
            count += n;
        }
        Volatile.Write(ref _samples, count);
    }

    /// <summary>Marks the end of the sound (decoder thread only).</summary>
    public void Complete() => _complete = true;

    /// <summary>All samples as floats: for the few users that need one array (a package writer), never for playback.</summary>
    public float[] ToFloats()
    {
        var result = new float[SampleCount];
        for (var i = 0; i < result.Length; i++) result[i] = this[i];
        return result;
    }
}
