using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the scene's <see cref="AudioMixer"/>. Playback time advances with the
/// audio clock (the sound rendered), not with frames. <see cref="Volume"/> scales everything the source produces;
/// <see cref="Mute"/> keeps it out of the mix only, so its spectrum, beats and taps still see its sound.
/// Assigning another clip while playing stops the source. A clip at another rate than the mix is converted while it
/// plays by the <see cref="Resampler"/>; more than two channels are folded into stereo (<see cref="StereoDownmix"/>).
/// Taps receive every block the source renders while it is enabled (silence while stopped), after the mix's clamp,
/// stamped with the audio clock, on the mixer's thread. Spectra are taken at the mixer's played position, from a
/// history of channel 0 kept by mixer sample index.
/// </summary>
public sealed class AudioSource : Component
{
    public const int MinSpectrumSize = 64;
    public const int MaxSpectrumSize = 8192;

    /// <summary>Samples of channel 0 kept at least: room for the largest spectrum and a device's buffers.</summary>
    internal const int MinHistoryLength = 1 << 16;

    /// <summary>The history grows for long frames up to this many samples (87 s at 48 kHz); older sound is dropped.</summary>
    internal const int MaxHistoryLength = 1 << 22;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool Mute;

    /// <summary>Starts playing from the beginning whenever the source is enabled.</summary>
    public bool PlayOnAwake;

    [NotCopied] private readonly object _gate = new();
    [NotCopied] private float[] _history = []; // made on the first mixed block: blueprints never need one
    [NotCopied] private long _historyEnd;
    [NotCopied] private long _silentRun = long.MaxValue;
    [NotCopied] private AudioMixer? _mixer;
    [NotCopied] private AudioClip? _playingClip;
    [NotCopied] private bool _playing;
    [NotCopied] private double _position;
    [NotCopied] private volatile IAudioTap[] _taps = [];
    [NotCopied] private SpectrumAnalyzer? _analyzer;
    [NotCopied] private float[] _window = [];
    [NotCopied] private bool _warnedNoMixer;
    [NotCopied] private AudioClip? _reportedClip;

    // The block being mixed (mixer thread only).
    [NotCopied] private readonly float[] _block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    [NotCopied] private bool _blockProduced;
    [NotCopied] private bool _blockMuted;

    // Rate conversion of a clip at another rate than the mix (under the gate).
    [NotCopied] private Resampler? _resampler;
    [NotCopied] private bool _resamplerStale = true;
    [NotCopied] private int _tailFed;
    [NotCopied] private float[] _input = [];
    [NotCopied] private (float Left, float Right)[]? _downmix;
    [NotCopied] private int _downmixChannels;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying
    {
        get
        {
            lock (_gate) return _playing;
        }
    }

    /// <summary>Playback position in seconds of the clip; setting it moves playback there (clamped to the clip).</summary>
    public new float Time
    {
        get
        {
            lock (_gate)
            {
                var clip = _playing ? _playingClip : Clip;
                return clip is null ? 0 : (float)(_position / clip.Frequency);
            }
        }
        set
        {
            lock (_gate)
            {
                var clip = _playing ? _playingClip : Clip;
                if (clip is null || clip.IsEmpty) return;
                _position = Math.Clamp(value * (double)clip.Frequency, 0, clip.FrameCount - 1);
                _resamplerStale = true;
            }
        }
    }

    /// <summary>The mixer this source plays through (null outside a scene that has one).</summary>
    public AudioMixer? Mixer => _mixer;

    /// <summary>Output sample rate of the mixer, or the default when there is none.</summary>
    public int OutputSampleRate => _mixer?.OutputSampleRate ?? AudioMixer.DefaultSampleRate;

    /// <summary>Plays the clip from its beginning (nothing plays without a clip or with an empty one).</summary>
    public void Play()
    {
        EnsureMixer();
        if (Clip is { NonFiniteSamples: > 0 } broken && !ReferenceEquals(broken, _reportedClip))
        {
            _reportedClip = broken;
            SceneObject.Scene?.Log.Warning($"AudioSource on '{SceneObject.Name}': the clip '{broken.Name}' held {broken.NonFiniteSamples} samples that are not numbers or are infinite; they play as silence.");
        }
        lock (_gate)
        {
            _playingClip = Clip;
            _position = 0;
            _resamplerStale = true;
            _playing = Clip is { IsEmpty: false };
        }
    }

    /// <summary>Stops playback; the time goes back to 0.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _playing = false;
            _position = 0;
        }
    }

    public void AddTap(IAudioTap tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        lock (_gate)
            if (Array.IndexOf(_taps, tap) < 0) _taps = [.. _taps, tap];
    }

    public void RemoveTap(IAudioTap tap)
    {
        lock (_gate) _taps = _taps.Where(t => t != tap).ToArray();
    }

    /// <summary>
    /// Magnitude spectrum of channel 0 (the only channel analysed) of the sound the listener hears now: the samples
    /// just before the mixer's played position, so a device output's buffers do not put it ahead of the speakers. The
    /// length of <paramref name="samples"/> (a power of two from 64 to 8192) is the number of bins; bin k is centred on
    /// k × (output rate / 2) / length Hz, so the bins span 0 Hz to half the output rate. Magnitudes are normalised by
    /// the window's sum: a full-scale sine reads 0.5 in its peak bin whatever the window (slightly less between bins).
    /// A stopped or silent source gives zeros.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var n = samples.Length;
        if (n < MinSpectrumSize || n > MaxSpectrumSize || (n & (n - 1)) != 0)
            throw new ArgumentException($"The spectrum length must be a power of two from {MinSpectrumSize} to {MaxSpectrumSize}; it is {n}.", nameof(samples));
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "Only channel 0 is analysed.");
        var size = 2 * n;
        if (_window.Length < size) _window = new float[size];
        var recent = _window.AsSpan(0, size);
        CopyPlayed(recent);
        (_analyzer ??= new SpectrumAnalyzer()).Compute(recent, samples, window);
    }

    /// <summary>The mixer's played position, or the end of the history when the source plays through none.</summary>
    internal long PlayedPosition
    {
        get
        {
            var mixer = _mixer;
            if (mixer is not null) return mixer.PlayedFrames;
            lock (_gate) return _historyEnd;
        }
    }

    /// <summary>Copies the channel-0 samples that end at the played position, oldest first (zeros where there are none).</summary>
    internal void CopyPlayed(Span<float> destination)
    {
        var end = PlayedPosition;
        lock (_gate) CopyHistory(end - destination.Length, destination);
    }

    /// <summary>
    /// Copies channel-0 samples from mixer sample index <paramref name="from"/> up to <paramref name="to"/> (at most
    /// the destination's length, only what was rendered and is still kept) and returns the index of the first one
    /// copied and how many. A start after <paramref name="from"/> means older samples are gone.
    /// </summary>
    internal (long Start, int Count) ReadHistory(long from, long to, Span<float> destination)
    {
        lock (_gate)
        {
            var start = Math.Max(from, _historyEnd - _history.Length);
            var count = (int)Math.Min(Math.Min(to, _historyEnd) - start, destination.Length);
            if (count <= 0) return (Math.Min(start, to), 0);
            CopyHistory(start, destination[..count]);
            return (start, count);
        }
    }

    /// <summary>Samples of channel 0 the history holds now.</summary>
    internal int HistoryCapacity
    {
        get
        {
            lock (_gate) return _history.Length;
        }
    }

    private void CopyHistory(long start, Span<float> destination)
    {
        var length = _history.Length;
        if (length == 0)
        {
            destination.Clear();
            return;
        }
        var oldest = _historyEnd - length;
        if (start < oldest)
        {
            var zeros = (int)Math.Min(oldest - start, destination.Length);
            destination[..zeros].Clear();
            destination = destination[zeros..];
            start = oldest;
        }
        var available = (int)Math.Clamp(_historyEnd - start, 0, destination.Length);
        destination[available..].Clear();
        destination = destination[..available];
        if (destination.Length == 0) return;
        // At most two runs: up to the end of the ring, then from its start.
        var offset = (int)(start & (length - 1));
        var first = Math.Min(destination.Length, length - offset);
        _history.AsSpan(offset, first).CopyTo(destination);
        _history.AsSpan(0, destination.Length - first).CopyTo(destination[first..]);
    }

    /// <summary>
    /// Mixer thread: renders this source's next block into its own buffer and, unless muted, adds it to
    /// <paramref name="mix"/>. Returns whether it added sound.
    /// </summary>
    internal bool RenderBlock(Span<float> mix, int frames, int outputRate)
    {
        var block = _block.AsSpan(0, frames * AudioMixer.Channels);
        lock (_gate)
        {
            _blockProduced = RenderLocked(block, frames, outputRate);
            _blockMuted = Mute;
        }
        if (!_blockProduced || _blockMuted) return false;
        for (var i = 0; i < block.Length; i++) mix[i] += block[i];
        return true;
    }

    /// <summary>
    /// Mixer thread, after the mix was clamped: scales the block by the clamp's gain (a muted source is clamped on its
    /// own), keeps channel 0 for analysis at mixer sample index <paramref name="start"/> and hands the block to taps.
    /// </summary>
    internal void Deliver(ReadOnlySpan<float> gain, int frames, int outputRate, long start, long keepFrom)
    {
        var block = _block.AsSpan(0, frames * AudioMixer.Channels);
        var produced = _blockProduced;
        if (produced)
        {
            if (_blockMuted)
                for (var i = 0; i < block.Length; i++) block[i] = float.IsNaN(block[i]) ? 0 : Math.Clamp(block[i], -1f, 1f);
            else
                for (var i = 0; i < block.Length; i++)
                {
                    // The source's share of the clamped mix; a share can pass full scale when another source
                    // pulled the other way, and no tap gets more than the speakers could play.
                    var g = gain[i];
                    if (g != 1f) block[i] = g == 0f ? 0f : Math.Clamp(block[i] * g, -1f, 1f);
                }
        }
        else block.Clear();
        lock (_gate) WriteHistory(block, frames, start, produced, keepFrom);
        var taps = _taps;
        if (taps.Length == 0) return;
        var clock = (double)start / outputRate;
        foreach (var t in taps)
        {
            try
            {
                t.Write(block, AudioMixer.Channels, outputRate, clock);
            }
            catch (Exception e)
            {
                _mixer?.Log?.Error($"Audio tap {t.GetType().Name}: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void WriteHistory(ReadOnlySpan<float> block, int frames, long start, bool produced, long keepFrom)
    {
        if (start < _historyEnd) start = _historyEnd; // never rewrite the past
        if (_history.Length == 0) _history = new float[MinHistoryLength];
        var end = start + frames;
        if (keepFrom < end && end - keepFrom > _history.Length && _history.Length < MaxHistoryLength)
            Grow((int)Math.Min(MaxHistoryLength, System.Numerics.BitOperations.RoundUpToPowerOf2((ulong)(end - keepFrom))));
        var length = _history.Length;
        var mask = length - 1;
        // A gap (the source was not mixed for a while) is silence.
        var gap = start - _historyEnd;
        if (gap > 0 && _silentRun < length)
        {
            if (gap >= length) Array.Clear(_history);
            else
                for (var i = _historyEnd; i < start; i++) _history[(int)(i & mask)] = 0;
            _silentRun += gap;
        }
        if (produced)
        {
            for (var i = 0; i < frames; i++) _history[(int)((start + i) & mask)] = block[2 * i];
            _silentRun = 0;
        }
        else if (_silentRun < length)
        {
            for (var i = 0; i < frames; i++) _history[(int)((start + i) & mask)] = 0;
            _silentRun += frames;
        }
        _historyEnd = end;
    }

    /// <summary>Makes the ring longer, keeping what it holds at the same sample indices.</summary>
    private void Grow(int length)
    {
        var old = _history;
        var grown = new float[length];
        var oldLength = old.Length;
        for (var i = Math.Max(0, _historyEnd - oldLength); i < _historyEnd; i++)
            grown[(int)(i & (length - 1))] = old[(int)(i & (oldLength - 1))];
        _history = grown;
    }

    private bool RenderLocked(Span<float> block, int frames, int outputRate)
    {
        if (!_playing) return false;
        var clip = _playingClip;
        if (clip is null || clip.IsEmpty || !ReferenceEquals(clip, Clip))
        {
            _playing = false;
            _position = 0;
            return false;
        }
        var written = clip.Frequency == outputRate ? ReadClip(clip, block, frames, advance: true) : ReadResampled(clip, block, frames, outputRate);
        var volume = Volume;
        var filled = block[..(2 * written)];
        if (volume != 1f)
            for (var i = 0; i < filled.Length; i++) filled[i] *= volume;
        if (written < frames) block[(2 * written)..].Clear();
        return written > 0;
    }

    /// <summary>
    /// Reads up to <paramref name="frames"/> stereo frames of the clip from the playback position, wrapping when it
    /// loops. With <paramref name="advance"/> the position moves on and the end of a clip that does not loop stops
    /// playback; without, it only looks. Past what a decoder has written so far into a clip's pages the clip plays
    /// silence and its time goes on; its end counts only once decoding is complete.
    /// </summary>
    private int ReadClip(AudioClip clip, Span<float> destination, int frames, bool advance)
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
                if (!Loop || length == 0) break;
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
            _playing = false;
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
    private int ReadResampled(AudioClip clip, Span<float> block, int frames, int outputRate)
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
            var real = ReadClip(clip, input, need, advance: false);
            var silence = 0;
            if (real < need && !Loop)
            {
                silence = Math.Min(need - real, r.LatencyFrames - _tailFed);
                input.Slice(real * 2, silence * 2).Clear();
            }
            var fed = real + silence;
            if (fed == 0)
            {
                _playing = false;
                _position = 0;
                break;
            }
            var (consumed, written) = r.Process(input[..(fed * 2)], block[(done * 2)..(frames * 2)]);
            var fromClip = Math.Min(consumed, real);
            _position = Loop && length > 0 ? ((long)_position + fromClip) % length : (long)_position + fromClip;
            _tailFed += consumed - fromClip;
            done += written;
            if (consumed == 0 && written == 0) break;
        }
        return done;
    }

    protected internal override void OnEnable()
    {
        EnsureMixer();
        if (PlayOnAwake) Play();
    }

    protected internal override void Update()
    {
        if (_mixer is not null) return;
        EnsureMixer();
        if (_mixer is null && !_warnedNoMixer)
        {
            _warnedNoMixer = true;
            Log.Warning($"AudioSource on '{SceneObject.Name}': the scene has no AudioMixer; nothing plays.");
        }
    }

    /// <summary>Joins the scene's mixer; a host may register it after the scene was built, so this is tried again on play.</summary>
    private void EnsureMixer()
    {
        if (_mixer is not null || !IsActiveAndEnabled) return;
        _mixer = Scene.Services.Get<AudioMixer>();
        _mixer?.Register(this);
    }

    protected internal override void OnDisable()
    {
        Stop();
        _mixer?.Unregister(this);
        _mixer = null;
    }

    protected internal override void OnDestroy()
    {
        _mixer?.Unregister(this);
        _mixer = null;
    }
}
