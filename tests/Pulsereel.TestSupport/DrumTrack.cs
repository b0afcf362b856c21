using Pulsereel.Engine.Audio;

namespace Pulsereel.TestSupport;

/// <summary>A generated stereo track with the times of its beats, kicks and snares, in seconds from its start.</summary>
public sealed class DrumTrack
{
    internal DrumTrack(float[] samples, int sampleRate, double[] beats, double[] kicks, double[] snares)
    {
        Samples = samples;
        SampleRate = sampleRate;
        BeatTimes = beats;
        KickTimes = kicks;
        SnareTimes = snares;
    }

    /// <summary>Interleaved stereo samples.</summary>
    public float[] Samples { get; }

    public int Channels => 2;

    public int SampleRate { get; }

    /// <summary>Every quarter note; each has a kick (beats 1 and 3) or a snare (beats 2 and 4).</summary>
    public IReadOnlyList<double> BeatTimes { get; }

    public IReadOnlyList<double> KickTimes { get; }

    public IReadOnlyList<double> SnareTimes { get; }

    public double Seconds => (double)Samples.Length / Channels / SampleRate;

    public AudioClip ToClip(string name) => new(name, Samples, Channels, SampleRate);
}
