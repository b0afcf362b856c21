namespace Pulsereel.Engine.Audio;

/// <summary>
/// A look-ahead true-peak limiter for interleaved sound: each sample's inter-sample peak is estimated
/// (<see cref="TruePeakInterpolator"/>), the gain that keeps it under the ceiling is held over the look-ahead on both
/// sides, released over <c>releaseSeconds</c>, and smoothed over the look-ahead, so the gain reaches its low point
/// before the peak and no peak passes the ceiling. The output is <see cref="DelayFrames"/> behind the input;
/// <see cref="Flush"/> gives the rest.
/// </summary>
public sealed class PeakLimiter
{
    private readonly int _channels;
    private readonly float _ceiling;
    private readonly int _hold;
    private readonly double _release;
    private readonly int _size;
    private readonly float[] _input;
    private readonly float[] _envelope;
    private readonly LinkedList<(long Index, float Gain)> _minimum = new();
    private readonly float[] _around = new float[2 * TruePeakInterpolator.Reach];
    private double _sum;
    private double _last = 1;
    private long _received;
    private long _given;

    public PeakLimiter(int sampleRate, int channels, double ceilingDb, double lookAheadSeconds = 0.0015, double releaseSeconds = 0.1)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        _channels = channels;
        _ceiling = (float)Math.Pow(10, ceilingDb / 20);
        _hold = Math.Max(1, (int)Math.Round(lookAheadSeconds * sampleRate));
        _release = Math.Exp(-1.0 / Math.Max(1, releaseSeconds * sampleRate));
        DelayFrames = TruePeakInterpolator.Reach + 2 * _hold;
        _size = 1;
        while (_size < 2 * (DelayFrames + TruePeakInterpolator.Reach + 4)) _size <<= 1;
        _input = new float[_size * channels];
        _envelope = new float[_size];
        Array.Fill(_envelope, 1f);
        _sum = 2 * _hold + 1;
    }

    /// <summary>Frames the output runs behind the input.</summary>
    public int DelayFrames { get; }

    /// <summary>Smallest gain used so far (1 when the limiter never acted).</summary>
    public float LowestGain { get; private set; } = 1f;

    /// <summary>Limits a block; the output (the input's frames from <see cref="DelayFrames"/> ago on) is appended.</summary>
    public void Process(ReadOnlySpan<float> interleaved, List<float> output)
    {
        var frames = interleaved.Length / _channels;
        for (var i = 0; i < frames; i++) Push(interleaved.Slice(i * _channels, _channels), output);
    }

    /// <summary>Gives the last <see cref="DelayFrames"/> frames (the input is ended with silence, which is not output).</summary>
    public void Flush(List<float> output)
    {
        Span<float> zero = stackalloc float[_channels];
        zero.Clear();
        var end = _received;
        while (_given < end) Push(zero, output, end);
    }

    private void Push(ReadOnlySpan<float> frame, List<float> output, long limit = long.MaxValue)
    {
        var i = _received++;
        frame.CopyTo(_input.AsSpan((int)(i & (_size - 1)) * _channels, _channels));
        // The peak after sample j needs the samples up to j + Reach.
        var j = i - TruePeakInterpolator.Reach;
        if (j >= 0)
        {
            var peak = 0f;
            for (var c = 0; c < _channels; c++)
            {
                for (var t = 0; t < _around.Length; t++)
                {
                    var at = j - (TruePeakInterpolator.Reach - 1) + t;
                    _around[t] = at < 0 ? 0 : _input[(int)(at & (_size - 1)) * _channels + c];
                }
                peak = Math.Max(peak, TruePeakInterpolator.PeakAfter(_around));
            }
            var need = peak > _ceiling ? _ceiling / peak : 1f;
            while (_minimum.Last is { } last && last.Value.Gain >= need) _minimum.RemoveLast();
            _minimum.AddLast((j, need));
        }
        // The held gain of sample m is the least the samples m − hold … m + hold need (from m = −hold, so the first
        // samples' means see the held gains their peaks ask for).
        var m = j - _hold;
        if (m >= -_hold && j >= 0)
        {
            while (_minimum.First is { } first && first.Value.Index < m - _hold) _minimum.RemoveFirst();
            var held = _minimum.First!.Value.Gain;
            var e = Math.Min(held, 1 - (1 - _last) * _release);
            _last = e;
            var slot = (int)(m & (_size - 1));
            _sum += e - _envelope[(int)((m - 2 * _hold - 1) & (_size - 1))];
            _envelope[slot] = (float)e;
        }
        // The gain of sample q is the mean of the held gains of q − hold … q + hold: never above what q needs.
        var q = m - _hold;
        if (q >= 0 && q < limit)
        {
            var gain = (float)Math.Min(1.0, _sum / (2 * _hold + 1));
            LowestGain = Math.Min(LowestGain, gain);
            var from = (int)(q & (_size - 1)) * _channels;
            for (var c = 0; c < _channels; c++) output.Add(_input[from + c] * gain);
            _given++;
        }
    }
}
