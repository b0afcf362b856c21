using Pulsereel.Engine.Audio;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Lets an <see cref="AudioInput"/> record an engine <see cref="AudioSource"/>. Muting maps to the source's
/// <see cref="AudioSource.Mute"/>, which only keeps it out of the mix: its taps still receive what it plays.
/// </summary>
public sealed class AudioSourceTap(AudioSource source) : IAudioTapSource
{
    public AudioSource Source { get; } = source ?? throw new ArgumentNullException(nameof(source));

    public void AddTap(IAudioTap tap) => Source.AddTap(tap);

    public void RemoveTap(IAudioTap tap) => Source.RemoveTap(tap);

    public bool Muted
    {
        get => Source.Mute;
        set => Source.Mute = value;
    }

    public double LatencySeconds => Source.Mixer?.LatencySeconds ?? 0;
}
