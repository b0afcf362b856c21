using Concentus.Common;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// The one sample-rate converter of the engine: the Speex resampler (from Concentus) at quality 8, a windowed-sinc
/// filter that keeps 44.1 → 48 kHz flat to 20 kHz with aliases over 100 dB down. It converts interleaved float
/// blocks and keeps its filter state between them, so a stream cut into blocks converts as one piece. By default the
/// output is aligned with the input (the filter's delay is skipped at the start); a live stream that must give
/// output in proportion to its input from the first block keeps the delay instead (<see cref="DelaySeconds"/>).
/// Not thread-safe: one stream per instance.
/// </summary>
public sealed class Resampler
{
    /// <summary>Speex quality 0–10; 8 measures the same as 10 in the audible band at half the cost.</summary>
    public const int Quality = 8;

    private readonly SpeexResampler _speex;
    private readonly bool _skipDelay;
    private float[] _flush = [];

    public Resampler(int channels, int fromRate, int toRate, bool skipDelay = true)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (fromRate <= 0 || toRate <= 0) throw new ArgumentOutOfRangeException(nameof(fromRate));
        Channels = channels;
        FromRate = fromRate;
        ToRate = toRate;
        _speex = new SpeexResampler(channels, fromRate, toRate, Quality);
        _skipDelay = skipDelay;
        if (skipDelay) _speex.SkipZeroes();
    }

    public int Channels { get; }

    public int FromRate { get; }

    public int ToRate { get; }

    /// <summary>Input frames the filter holds back: output for them comes only with later input (or <see cref="Flush"/>).</summary>
    public int LatencyFrames => _speex.InputLatency;

    /// <summary>How late the output is against the input: the filter's delay, or 0 when it is skipped.</summary>
    public double DelaySeconds => _skipDelay ? 0 : (double)LatencyFrames / FromRate;

    /// <summary>Output frames that <paramref name="inputFrames"/> input frames give at most.</summary>
    public int MaxOutputFrames(int inputFrames) => (int)((long)inputFrames * ToRate / FromRate) + 2;

    /// <summary>Input frames needed for about <paramref name="outputFrames"/> output frames.</summary>
    public int InputFramesFor(int outputFrames) => (int)Math.Ceiling((double)outputFrames * FromRate / ToRate) + 1;

    /// <summary>
    /// Converts input until either all of it is taken or the output is full; returns the frames consumed and
    /// written. Input that is not consumed must be given again with the next call.
    /// </summary>
    public (int Consumed, int Written) Process(ReadOnlySpan<float> input, Span<float> output)
    {
        var inFrames = input.Length / Channels;
        var outFrames = output.Length / Channels;
        if (inFrames == 0 || outFrames == 0) return (0, 0);
        // The library takes writable spans; it never writes to its input.
        var writable = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(
            ref System.Runtime.InteropServices.MemoryMarshal.GetReference(input), inFrames * Channels);
        _speex.ProcessInterleaved(writable, ref inFrames, output[..(outFrames * Channels)], ref outFrames);
        return (inFrames, outFrames);
    }

    /// <summary>Converts a whole block; the output is sized for it. Returns the frames written.</summary>
    public int ProcessAll(ReadOnlySpan<float> input, Span<float> output)
    {
        var written = 0;
        while (input.Length >= Channels)
        {
            var (consumed, got) = Process(input, output[(written * Channels)..]);
            written += got;
            input = input[(consumed * Channels)..];
            if (consumed == 0 && got == 0) break;
        }
        return written;
    }

    /// <summary>Pushes the held-back frames out (as if silence followed) and returns how many were written.</summary>
    public int Flush(Span<float> output)
    {
        var frames = LatencyFrames;
        if (_flush.Length < frames * Channels) _flush = new float[frames * Channels];
        return ProcessAll(_flush.AsSpan(0, frames * Channels), output);
    }

    /// <summary>Forgets the stream so far (after a seek or a gap); the next block starts a new one.</summary>
    public void Reset()
    {
        _speex.ResetMem();
        if (_skipDelay) _speex.SkipZeroes();
    }

    /// <summary>Converts a whole clip's interleaved samples; the result has exactly length × toRate / fromRate frames.</summary>
    public static float[] Convert(float[] samples, int channels, int fromRate, int toRate)
    {
        if (fromRate == toRate || samples.Length == 0) return samples;
        var frames = samples.Length / channels;
        var expected = (int)((long)frames * toRate / fromRate);
        var resampler = new Resampler(channels, fromRate, toRate);
        var result = new float[(resampler.MaxOutputFrames(frames + resampler.LatencyFrames) + 16) * channels];
        var written = resampler.ProcessAll(samples.AsSpan(0, frames * channels), result);
        written += resampler.Flush(result.AsSpan(written * channels));
        if (written == expected && result.Length == expected * channels) return result;
        var exact = new float[expected * channels];
        result.AsSpan(0, Math.Min(written, expected) * channels).CopyTo(exact);
        return exact;
    }
}
