using Pulsereel.Engine.Audio;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Something that plays sound and lets taps listen to it (an engine audio source through <see cref="AudioSourceTap"/>,
/// or a test double). <see cref="Muted"/> silences what the listener hears; taps still receive the samples.
/// </summary>
public interface IAudioTapSource
{
    void AddTap(IAudioTap tap);

    void RemoveTap(IAudioTap tap);

    bool Muted { get; set; }

    /// <summary>Seconds between a sample reaching the taps and the listener hearing it (an output's buffers).</summary>
    double LatencySeconds => 0;
}
