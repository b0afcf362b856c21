using Pulsereel.Engine.Audio;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Sends what an audio source plays to a recorder, stamped on the recorder's clock: the first block fixes the
/// offset between the audio clock and the recording clock, later blocks keep the audio clock's spacing. Sound of
/// another rate or channel count is converted (linear resampling; channels averaged or repeated). With
/// <c>mute</c> the source is silenced for the listener while it is recorded; disposing stops it and unmutes.
/// </summary>
public sealed class AudioInput : IDisposable, IAudioTap
{
    private readonly Mp4Recorder _recorder;
    private readonly IClock _clock;
    private readonly IAudioTapSource _source;
    private readonly bool _mute;
    private readonly bool _wasMuted;
    private readonly object _gate = new();
    private double _offset = double.NaN;
    private long _inputFrames;
    private long _outputFrames;
    private int _inputRate;
    private bool _disposed;

    /// <summary>Records an engine audio source (what it plays reaches the taps even while it is muted).</summary>
    public AudioInput(Mp4Recorder recorder, IClock clock, AudioSource source, bool mute = false)
        : this(recorder, clock, new AudioSourceTap(source), mute)
    {
    }

    public AudioInput(Mp4Recorder recorder, IClock clock, IAudioTapSource source, bool mute = false)
    {
        _recorder = recorder;
        _clock = clock;
        _source = source;
        _mute = mute;
        _wasMuted = source.Muted;
        if (mute) source.Muted = true;
        source.AddTap(this);
    }

    /// <summary>Sample frames sent to the recorder.</summary>
    public long FramesSent => Interlocked.Read(ref _outputFrames);

    public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate, double clockTime)
    {
        if (channels <= 0 || sampleRate <= 0) return;
        lock (_gate)
        {
            if (_disposed) return;
            if (double.IsNaN(_offset) || sampleRate != _inputRate)
            {
                _offset = _clock.Timestamp - clockTime;
                _inputRate = sampleRate;
                _inputFrames = 0;
                _outputFrames = 0;
            }
            var time = clockTime + _offset;
            var frames = interleaved.Length / channels;
            var outChannels = _recorder.ChannelCount;
            var outRate = _recorder.SampleRate;
            // Output count from running totals, so rounding never drifts.
            var totalOut = (_inputFrames + frames) * outRate / sampleRate;
            var outFrames = (int)(totalOut - _outputFrames);
            _inputFrames += frames;
            if (outFrames <= 0) return;
            var output = new float[outFrames * outChannels];
            var step = (double)sampleRate / outRate;
            for (var i = 0; i < outFrames; i++)
            {
                var pos = outRate == sampleRate ? i : i * step;
                var i0 = Math.Min(frames - 1, (int)pos);
                var i1 = Math.Min(frames - 1, i0 + 1);
                var frac = (float)(pos - i0);
                for (var c = 0; c < outChannels; c++)
                {
                    output[i * outChannels + c] = Sample(interleaved, channels, i0, c, outChannels) * (1 - frac)
                                                  + Sample(interleaved, channels, i1, c, outChannels) * frac;
                }
            }
            _outputFrames += outFrames;
            _recorder.CommitSamples(output, time);
        }
    }

    private static float Sample(ReadOnlySpan<float> data, int channels, int frame, int outChannel, int outChannels)
    {
        if (channels == outChannels) return data[frame * channels + outChannel];
        if (outChannels == 1)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++) sum += data[frame * channels + c];
            return sum / channels;
        }
        return data[frame * channels + Math.Min(outChannel, channels - 1)];
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _source.RemoveTap(this);
        if (_mute) _source.Muted = _wasMuted;
    }
}
