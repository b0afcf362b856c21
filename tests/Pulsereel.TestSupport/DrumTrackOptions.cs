namespace Pulsereel.TestSupport;

/// <summary>What <see cref="DrumTrackGenerator"/> makes: tempo, length, rate and which parts play.</summary>
public sealed record DrumTrackOptions
{
    public double Bpm { get; init; } = 120;
    public double Seconds { get; init; } = 10;
    public int SampleRate { get; init; } = 48000;

    /// <summary>Seed of the noise in snares and hi-hats and of the chord progression.</summary>
    public int Seed { get; init; } = 1;

    public bool HiHats { get; init; } = true;
    public bool Bass { get; init; } = true;
    public bool Chords { get; init; } = true;

    /// <summary>Seconds of silence before the first beat.</summary>
    public double LeadIn { get; init; }
}
