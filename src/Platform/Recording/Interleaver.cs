namespace Pulsereel.Platform.Recording;

/// <summary>
/// Puts frames and samples on one timeline that starts with the first frame: sound before it is cut, gaps in
/// the sound (over 20 ms) become silence, and at the end the sound is filled up to the end of the last frame.
/// The last frame is held back so it can carry its own length.
/// </summary>
internal sealed class Interleaver(int frameRate, int sampleRate, int channelCount, double? length, MatroskaStream mkv)
{
    /// <summary>A gap in the sound longer than this becomes silence; shorter ones are played through.</summary>
    private const double AudioGapSeconds = 0.02;

    private readonly List<(float[] Samples, double Time)> _early = new();
    private byte[]? _held;
    private double _heldTime;
    private double _lastInterval = 1.0 / 30;
    private double _origin = double.NaN;
    private long _audioFrames;

    public long Frames { get; private set; }

    public bool HasFrames => _held is not null;

    public double AudioSeconds => (double)_audioFrames / sampleRate;

    /// <summary>The file's end from the first frame, or infinity.</summary>
    private double End => length ?? double.PositiveInfinity;

    public void Video(byte[] frame, double time)
    {
        if (!double.IsNaN(_origin) && time - _origin >= End - 1e-6) return;
        if (double.IsNaN(_origin))
        {
            _origin = time;
            foreach (var (s, t) in _early) Audio(s, t);
            _early.Clear();
        }
        if (_held is not null)
        {
            _lastInterval = time - _heldTime;
            mkv.WriteVideo(_held, Ticks(_heldTime - _origin));
            Frames++;
        }
        _held ??= new byte[frame.Length];
        frame.CopyTo(_held, 0);
        _heldTime = time;
    }

    public void Audio(float[] samples, double time)
    {
        if (double.IsNaN(_origin))
        {
            _early.Add((samples, time));
            return;
        }
        var channels = channelCount;
        var rate = sampleRate;
        var start = time - _origin;
        var span = samples.AsSpan();
        if (start < 0)
        {
            var cut = (int)Math.Min(span.Length / channels, Math.Round(-start * rate));
            span = span[(cut * channels)..];
            start = 0;
        }
        if (span.Length == 0 || start >= End) return;
        var expected = (double)_audioFrames / rate;
        if (start - expected > AudioGapSeconds) Silence((long)Math.Round((start - expected) * rate));
        if (!double.IsInfinity(End))
        {
            var room = (long)Math.Round(End * rate) - _audioFrames;
            if (room <= 0) return;
            if (span.Length / channels > room) span = span[..(int)(room * channels)];
        }
        mkv.WriteAudio(span, Ticks((double)_audioFrames / rate));
        _audioFrames += span.Length / channels;
    }

    public void Finish()
    {
        if (_held is null) return;
        var interval = double.IsInfinity(End)
            ? Math.Clamp(_lastInterval, 1.0 / frameRate, 1.0)
            : Math.Max(End - (_heldTime - _origin), 1.0 / frameRate);
        var step = Math.Clamp(_lastInterval, 1.0 / frameRate, 1.0);
        if (!double.IsInfinity(End) && interval > step * 1.5)
        {
            // The MP4 ends its picture about a frame after the last one, whatever the block length says; a frame
            // held long (the stop came late, or the last frames stalled) is repeated at the frame rate to the end.
            while (End - (_heldTime - _origin) > step * 1.5)
            {
                mkv.WriteVideo(_held, Ticks(_heldTime - _origin));
                Frames++;
                _heldTime += step;
            }
            interval = End - (_heldTime - _origin);
        }
        mkv.WriteVideo(_held, Ticks(_heldTime - _origin), Math.Max(1, Ticks(interval)));
        Frames++;
        var end = _heldTime - _origin + interval;
        var missing = (long)Math.Round(end * sampleRate) - _audioFrames;
        if (missing > 0) Silence(missing);
    }

    private void Silence(long frames)
    {
        var block = new float[Math.Min(frames, 4800) * channelCount];
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, block.Length / channelCount);
            mkv.WriteAudio(block.AsSpan(0, n * channelCount), Ticks((double)_audioFrames / sampleRate));
            _audioFrames += n;
            frames -= n;
        }
    }

    private static long Ticks(double seconds) => (long)Math.Round(seconds * MatroskaStream.TicksPerSecond);
}
