using Pulsereel.Engine.Audio;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Something that plays sound and lets taps listen to it (an audio source of the engine, through a one-line
/// adapter). <see cref="Muted"/> silences what the listener hears; taps still receive the samples.
/// </summary>
public interface IAudioTapSource
{
    void AddTap(IAudioTap tap);

    void RemoveTap(IAudioTap tap);

    bool Muted { get; set; }
}
