using Pulsereel.Engine.Audio;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Sends what an audio source plays to a recorder, stamped on the recorder's clock at the time it is heard: the first
/// block fixes the offset between the audio clock and the recording clock (the output's latency included), later blocks follow on without a seam (a jump in the audio
/// clock starts a new run at its own time). Sound of another rate goes through the engine's band-limited
/// <see cref="Resampler"/>, whose state carries from block to block; other channel counts are folded (more than two
/// with the standard down-mix, stereo to mono by the mean) or repeated. With <c>mute</c> the source is silenced for
/// the listener while it is recorded; disposing stops it and unmutes.
/// </summary>
public sealed class AudioInput : IDisposable, IAudioTap
{
    /// <summary>A jump in the audio clock larger than this starts a new run instead of being played through.</summary>
    private const double JumpSeconds = 0.02;

    /// <summary>Sound over which the heard-time estimate is watched before the sound is moved.</summary>
    private const double FollowWindowSeconds = 0.5;

    private readonly Mp4Recorder _recorder;
    private readonly IClock _clock;
    private readonly IAudioTapSource _source;
    private readonly bool _mute;
    private readonly double? _follow;
    private readonly bool _wasMuted;
    private readonly object _gate = new();
    private double _offset = double.NaN;
    private double _windowStart;
    private double _windowLeast = double.PositiveInfinity;
    private double _runClock;
    private double _runTime;
    private long _inputFrames;
    private long _runOutputFrames;
    private long _outputFrames;
    private int _inputRate;
    private int _inputChannels;
    private Resampler? _resampler;
    private float[] _converted = [];
    private float[] _output = [];
    private bool _disposed;

    /// <summary>Records an engine audio source (what it plays reaches the taps even while it is muted).</summary>
    public AudioInput(Mp4Recorder recorder, IClock clock, AudioSource source, bool mute = false, double? followClockSeconds = null)
        : this(recorder, clock, new AudioSourceTap(source), mute, followClockSeconds)
    {
    }

    /// <param name="followClockSeconds">
    /// For a wall clock: when the sound's place drifts this far, for half a second, from when it is heard on the clock
    /// (an audio clock that falls behind in stalled frames, or runs at its own pace), a new run starts at the heard
    /// time, so the sound stays with the picture (a gap becomes silence, an overlap is cut). Null keeps one run
    /// (simulated clocks, whose time moves in frame steps).
    /// </param>
    public AudioInput(Mp4Recorder recorder, IClock clock, IAudioTapSource source, bool mute = false, double? followClockSeconds = null)
    {
        _follow = followClockSeconds;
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
            var outChannels = _recorder.ChannelCount;
            var outRate = _recorder.SampleRate;
            // Stamped with when the sound is heard, not when it is mixed: a device output plays it later by its
            // buffers, and the picture recorded meanwhile follows what is heard.
            var heard = _clock.Timestamp - clockTime + Math.Max(0, _source.LatencySeconds);
            if (double.IsNaN(_offset))
            {
                _offset = heard;
                _windowStart = clockTime;
            }
            else if (_follow is { } limit && Follow(heard, clockTime, limit))
                _inputRate = 0; // starts a new run below, at the heard time
            var expected = _runClock + (double)_inputFrames / Math.Max(1, _inputRate);
            if (_inputRate == 0 || sampleRate != _inputRate || channels != _inputChannels || Math.Abs(clockTime - expected) > JumpSeconds)
                StartRun(clockTime, sampleRate, channels, outChannels, outRate);
            var frames = interleaved.Length / channels;
            if (frames == 0) return;
            _inputFrames += frames;
            var converted = Convert(interleaved[..(frames * channels)], channels, outChannels, frames);
            ReadOnlySpan<float> output = converted;
            if (_resampler is not null)
            {
                var capacity = _resampler.MaxOutputFrames(frames) * outChannels;
                if (_output.Length < capacity) _output = new float[capacity];
                var written = _resampler.ProcessAll(converted, _output);
                output = _output.AsSpan(0, written * outChannels);
            }
            var outFrames = output.Length / outChannels;
            if (outFrames <= 0) return;
            var time = _runTime - (_resampler?.DelaySeconds ?? 0) + (double)_runOutputFrames / outRate;
            _runOutputFrames += outFrames;
            Interlocked.Add(ref _outputFrames, outFrames);
            _recorder.CommitSamples(output, time);
        }
    }

    /// <summary>
    /// Whether the sound's place moves to where it is heard. The estimate of the heard time is late by up to a frame
    /// (it counts from the frame's start), never early, so the least estimate over half a second of sound is taken,
    /// and only a drift that lasts that long moves the sound: a single long frame does not.
    /// </summary>
    private bool Follow(double heard, double clockTime, double limit)
    {
        _windowLeast = Math.Min(_windowLeast, heard);
        if (clockTime - _windowStart < FollowWindowSeconds) return false;
        var least = _windowLeast;
        _windowLeast = double.PositiveInfinity;
        _windowStart = clockTime;
        if (Math.Abs(least - _offset) <= limit) return false;
        _offset = least;
        return true;
    }

    private void StartRun(double clockTime, int rate, int channels, int outChannels, int outRate)
    {
        _runClock = clockTime;
        _runTime = clockTime + _offset;
        _inputRate = rate;
        _inputChannels = channels;
        _inputFrames = 0;
        _runOutputFrames = 0;
        if (rate == outRate) _resampler = null;
        else if (_resampler is { } r && r.FromRate == rate && r.ToRate == outRate && r.Channels == outChannels) r.Reset();
        // The filter's delay is kept (and taken off the time stamps) so every block gives its share of output at once.
        else _resampler = new Resampler(outChannels, rate, outRate, skipDelay: false);
    }

    /// <summary>The block in the recorder's channel count (the input itself when it already is).</summary>
    private ReadOnlySpan<float> Convert(ReadOnlySpan<float> input, int channels, int outChannels, int frames)
    {
        if (channels == outChannels) return input;
        if (_converted.Length < frames * outChannels) _converted = new float[frames * outChannels];
        var result = _converted.AsSpan(0, frames * outChannels);
        var mask = StereoDownmix.DefaultMask(channels);
        var gains = channels > 2 && StereoDownmix.CanMix(channels, mask) ? StereoDownmix.Gains(channels, mask) : null;
        for (var i = 0; i < frames; i++)
        {
            var frame = input.Slice(i * channels, channels);
            float l, r;
            if (channels == 1) l = r = frame[0];
            else if (gains is null)
            {
                l = frame[0];
                r = frame[1];
            }
            else
            {
                l = r = 0;
                for (var c = 0; c < channels; c++)
                {
                    l += frame[c] * gains[c].Left;
                    r += frame[c] * gains[c].Right;
                }
            }
            var target = result.Slice(i * outChannels, outChannels);
            if (outChannels == 1) target[0] = channels == 1 ? l : 0.5f * (l + r);
            else
            {
                target.Clear();
                target[0] = l;
                target[1] = r;
            }
        }
        return result;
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
