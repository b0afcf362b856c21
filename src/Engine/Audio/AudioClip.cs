namespace Pulsereel.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples (-1 to 1) with a channel count and a frequency.
/// An empty clip (no samples) stands for a file that did not decode.
/// </summary>
public sealed class AudioClip
{
    private static int _live;

    /// <summary>Clips made and not yet collected, in the whole process: a bench or test sees sounds that stay behind.</summary>
    public static int LiveCount => Volatile.Read(ref _live);

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Interlocked.Increment(ref _live);
    }

    ~AudioClip() => Interlocked.Decrement(ref _live);

    public string Name { get; set; }

    /// <summary>Interleaved samples, frame after frame.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    public bool IsEmpty => Samples.Length == 0;

    public static AudioClip Empty(string name, int frequency = 48000) => new(name, [], 2, frequency);
}
