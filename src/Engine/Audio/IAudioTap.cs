namespace Pulsereel.Engine.Audio;

/// <summary>
/// Receives the samples an audio source played, as they are mixed, with the audio-clock time of the first frame.
/// Called on the audio thread; implementations copy what they need and return quickly.
/// </summary>
public interface IAudioTap
{
    void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double clockTime);
}
