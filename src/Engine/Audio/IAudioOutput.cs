namespace Pulsereel.Engine.Audio;

/// <summary>
/// Where a mixer's sound goes. An output pulls rendered blocks from <see cref="AudioMixer.Render"/>, which advances
/// the audio clock; a device output does so from its own thread, a null output from the frame clock.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when the sound reaches a real device.</summary>
    bool IsAudible { get; }

    /// <summary>
    /// Sample frames of the mix the listener has heard by the end of the current frame (when its picture is shown):
    /// what was rendered minus what still waits in the output's buffers then. It never goes back, and it stays the
    /// same through a frame (a device output takes it in <see cref="OnFrame"/>), so every analysis in a frame sees
    /// the same sound.
    /// </summary>
    long PlayedFrames { get; }

    /// <summary>Starts pulling from the mixer.</summary>
    void Start(AudioMixer mixer);

    /// <summary>Called by the host once per frame, before the frame runs, with the frame length in seconds.</summary>
    void OnFrame(double frameSeconds);
}
