using Pulsereel.Engine.Audio;

namespace Pulsereel.TestSupport;

/// <summary>
/// A sound-card stand-in: it plays in real time (the frame clock) from whole buffers that it renders ahead, keeping
/// up to <c>buffersAhead</c> of them queued, as a device output does on its own thread.
/// </summary>
public sealed class BufferedOutput(int bufferFrames, int buffersAhead = 2) : IAudioOutput
{
    private AudioMixer? _mixer;
    private float[] _buffer = [];
    private double _elapsed;
    private long _played;

    public bool IsAudible => false;

    public long PlayedFrames => _played;

    public int BufferFrames => bufferFrames;

    public void Start(AudioMixer mixer)
    {
        _mixer = mixer;
        _buffer = new float[bufferFrames * AudioMixer.Channels];
    }

    public void OnFrame(double frameSeconds)
    {
        if (_mixer is null) return;
        _elapsed += frameSeconds;
        _played = (long)Math.Round(_elapsed * _mixer.OutputSampleRate);
        while (_mixer.FramesRendered < _played + (long)buffersAhead * bufferFrames) _mixer.Render(_buffer);
    }

    public void Dispose() => _mixer = null;
}
