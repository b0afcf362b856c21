namespace Pulsereel.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved samples (-1 to 1) with a channel count and a frequency, held as floats or, for songs
/// decoded as they play, as 16-bit <see cref="PcmPages"/> that fill while the clip already plays.
/// An empty clip (no samples) stands for a file that did not decode.
/// </summary>
public sealed class AudioClip
{
    private static int _live;

    /// <summary>Clips made and not yet collected, in the whole process: a bench or test sees sounds that stay behind.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    private float[]? _samples;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
        // Nothing downstream (the mix, spectra, beats, the recorder) has to guard against a sample that is no number.
        for (var i = 0; i < samples.Length; i++)
        {
            if (float.IsFinite(samples[i])) continue;
            samples[i] = 0;
            NonFiniteSamples++;
        }
        Interlocked.Increment(ref _live);
    }

    /// <summary>A clip over pages that a decoder may still be filling.</summary>
    public AudioClip(string name, PcmPages pages, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Pages = pages;
        Channels = pages.Channels;
        Frequency = frequency;
        Interlocked.Increment(ref _live);
    }

    ~AudioClip() => Interlocked.Decrement(ref _live);

    public string Name { get; set; }

    /// <summary>Samples of a float clip that were not finite (NaN or infinite) when it was made; they are silence now.</summary>
    public int NonFiniteSamples { get; }

    /// <summary>Interleaved samples, frame after frame (for a paged clip, a float copy of what is decoded so far).</summary>
    public float[] Samples => _samples ?? Pages!.ToFloats();

    /// <summary>The 16-bit pages of a clip decoded as it plays, or null for a float clip.</summary>
    public PcmPages? Pages { get; }

    /// <summary>False while a decoder is still filling the pages; the frame count then still grows.</summary>
    public bool IsComplete => Pages?.IsComplete ?? true;

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount => Pages?.Frames ?? _samples!.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    public bool IsEmpty => Pages is { } pages ? pages.IsComplete && pages.SampleCount == 0 : _samples!.Length == 0;

    public static AudioClip Empty(string name, int frequency = 48000) => new(name, [], 2, frequency);
}
