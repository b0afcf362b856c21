namespace Pulsereel.Engine.Audio;

/// <summary>
/// Output without a sound card: each frame it renders exactly as much sound as the frame lasted, so the audio
/// clock follows the frame clock (simulated in the headless host) and spectra, beats and taps behave as with a device.
/// Nothing waits in a buffer, so what was rendered counts as heard.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private AudioMixer? _mixer;
    private double _elapsed;
    private long _rendered;
    private float[] _buffer = [];

    public bool IsAudible => false;

    public long PlayedFrames => _mixer?.FramesRendered ?? 0;

    public void Start(AudioMixer mixer)
    {
        _mixer = mixer;
        _elapsed = 0;
        _rendered = 0;
    }

    public void OnFrame(double frameSeconds)
    {
        if (_mixer is null || frameSeconds <= 0) return;
        _elapsed += frameSeconds;
        // Whole frames from the running total, so rounding never drifts from the frame clock.
        var target = (long)Math.Round(_elapsed * _mixer.OutputSampleRate);
        var frames = (int)(target - _rendered);
        if (frames <= 0) return;
        var needed = frames * AudioMixer.Channels;
        if (_buffer.Length < needed) _buffer = new float[needed];
        _mixer.Render(_buffer.AsSpan(0, needed));
        _rendered = target;
    }

    public void Dispose() => _mixer = null;
}
