namespace Pulsereel.Engine.Audio;

/// <summary>
/// Where a source is in its clip, and how the clip's frames become the mix's: read as they are at the mix's rate,
/// through the <see cref="Resampler"/> at another rate, a mono clip on both sides and more than two channels folded
/// into stereo (<see cref="StereoDownmix"/>). Not thread-safe: its source holds the lock.
/// </summary>
internal sealed class ClipPlayhead
{
    private double _position;
    private Resampler? _resampler;
    private bool _resamplerStale = true;
    private int _tailFed;
    private float[] _input = [];
    private (float Left, float Right)[]? _downmix;
    private int _downmixChannels;

    /// <summary>The position in clip frames; setting it moves there without resetting the rate conversion.</summary>
    public double Position
    {
        get => _position;
        set => _position = value;
    }

    /// <summary>Moves to a position (in clip frames) and starts the rate conversion afresh from there.</summary>
    public void Seek(double frames)
    {
        _position = frames;
        _resamplerStale = true;
    }

    /// <summary>
    /// Writes up to <paramref name="frames"/> stereo frames of the clip from the position and moves on; returns how
    /// many were written. <paramref name="ended"/> tells that a clip that does not loop played out (the position is
    /// then back at 0).
    /// </summary>
    public int Render(AudioClip clip, bool loop, Span<float> block, int frames, int outputRate, out bool ended)
    {
        ended = false;
        return clip.Frequency == outputRate
            ? ReadClip(clip, loop, block, frames, advance: true, ref ended)
            : ReadResampled(clip, loop, block, frames, outputRate, ref ended);
    }

    /// <summary>
    /// Reads up to <paramref name="frames"/> stereo frames of the clip from the position, wrapping when it loops.
    /// With <paramref name="advance"/> the position moves on and the end of a clip that does not loop ends it;
    /// without, it only looks. Past what a decoder has written so far into a clip's pages the clip plays
    /// silence and its time goes on; its end counts only once decoding is complete.
    /// </summary>
    private int ReadClip(AudioClip clip, bool loop, Span<float> destination, int frames, bool advance, ref bool ended)
    {
        // Completion first: once complete, the count read after it is the final one.
        var complete = clip.IsComplete;
        var pages = clip.Pages;
        var samples = pages is null ? clip.Samples : null;
        var channels = clip.Channels;
        var length = clip.FrameCount;
        var pos = (long)_position;
        var i = 0;
        for (; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!complete)
                {
                    destination[2 * i] = destination[2 * i + 1] = 0;
                    pos++;
                    continue;
                }
                if (!loop || length == 0) break;
                pos = 0;
            }
            var at = (int)pos * channels;
            if (channels == 2)
            {
                destination[2 * i] = At(samples, pages, at);
                destination[2 * i + 1] = At(samples, pages, at + 1);
            }
            else if (channels == 1) destination[2 * i] = destination[2 * i + 1] = At(samples, pages, at);
            else
            {
                float l = 0, r = 0;
                var gains = Downmix(channels);
                for (var c = 0; c < channels; c++)
                {
                    l += At(samples, pages, at + c) * gains[c].Left;
                    r += At(samples, pages, at + c) * gains[c].Right;
                }
                destination[2 * i] = l;
                destination[2 * i + 1] = r;
            }
            pos++;
        }
        if (!advance) return i;
        if (i < frames)
        {
            ended = true;
            _position = 0;
        }
        else _position = pos;
        return i;
    }

    private static float At(float[]? samples, PcmPages? pages, int index) => samples is not null ? samples[index] : pages![index];

    private (float Left, float Right)[] Downmix(int channels)
    {
        if (_downmix is null || _downmixChannels != channels)
        {
            var mask = StereoDownmix.DefaultMask(channels);
            // Layouts past 7.1 have no default: their first two channels play as the front pair.
            _downmix = StereoDownmix.CanMix(channels, mask)
                ? StereoDownmix.Gains(channels, mask)
                : Enumerable.Range(0, channels).Select(c => c switch { 0 => (1f, 0f), 1 => (0f, 1f), _ => (0f, 0f) }).ToArray();
            _downmixChannels = channels;
        }
        return _downmix;
    }

    /// <summary>
    /// A clip at another rate than the mix, through the resampler: clip frames go in from the playback position
    /// (which counts the frames taken), and after the end of a clip that does not loop, silence pushes the filter's
    /// last output out before playback stops.
    /// </summary>
    private int ReadResampled(AudioClip clip, bool loop, Span<float> block, int frames, int outputRate, ref bool ended)
    {
        if (_resampler is null || _resampler.FromRate != clip.Frequency || _resampler.ToRate != outputRate)
        {
            _resampler = new Resampler(AudioMixer.Channels, clip.Frequency, outputRate);
            _resamplerStale = false;
            _tailFed = 0;
        }
        else if (_resamplerStale)
        {
            _resampler.Reset();
            _resamplerStale = false;
            _tailFed = 0;
        }
        var r = _resampler;
        var length = clip.FrameCount;
        var done = 0;
        while (done < frames)
        {
            var need = r.InputFramesFor(frames - done);
            if (_input.Length < need * 2) _input = new float[need * 2];
            var input = _input.AsSpan(0, need * 2);
            var real = ReadClip(clip, loop, input, need, advance: false, ref ended);
            var silence = 0;
            if (real < need && !loop)
            {
                silence = Math.Min(need - real, r.LatencyFrames - _tailFed);
                input.Slice(real * 2, silence * 2).Clear();
            }
            var fed = real + silence;
            if (fed == 0)
            {
                ended = true;
                _position = 0;
                break;
            }
            var (consumed, written) = r.Process(input[..(fed * 2)], block[(done * 2)..(frames * 2)]);
            var fromClip = Math.Min(consumed, real);
            _position = loop && length > 0 ? ((long)_position + fromClip) % length : (long)_position + fromClip;
            _tailFed += consumed - fromClip;
            done += written;
            if (consumed == 0 && written == 0) break;
        }
        return done;
    }
}
