using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the scene's <see cref="AudioMixer"/>. Playback time advances with the
/// audio clock (the sound rendered), not with frames. <see cref="Volume"/> scales everything the source produces;
/// <see cref="Mute"/> keeps it out of the mix only, so its spectrum, beats and taps still see its sound.
/// Assigning another clip while playing stops the source. Taps receive every block the source renders while it is
/// enabled (silence while stopped), stamped with the audio clock, on the mixer's thread.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Samples of channel 0 kept for spectra and beat analysis: twice the largest spectrum.</summary>
    internal const int HistoryLength = 2 * MaxSpectrumSize;

    public const int MinSpectrumSize = 64;
    public const int MaxSpectrumSize = 8192;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool Mute;

    /// <summary>Starts playing from the beginning whenever the source is enabled.</summary>
    public bool PlayOnAwake;

    [NotCopied] private readonly object _gate = new();
    [NotCopied] private readonly float[] _history = new float[HistoryLength];
    [NotCopied] private long _historyWritten;
    [NotCopied] private long _silentRun = HistoryLength;
    [NotCopied] private AudioMixer? _mixer;
    [NotCopied] private AudioClip? _playingClip;
    [NotCopied] private bool _playing;
    [NotCopied] private double _position;
    [NotCopied] private volatile IAudioTap[] _taps = [];
    [NotCopied] private SpectrumAnalyzer? _analyzer;
    [NotCopied] private float[] _window = [];
    [NotCopied] private bool _warnedNoMixer;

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
        lock (_gate)
        {
            _playingClip = Clip;
            _position = 0;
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
    /// Magnitude spectrum of the source's most recent output on channel 0 (the only channel analysed). The length of
    /// <paramref name="samples"/> (a power of two from 64 to 8192) is the number of bins; bin k is centred on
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
        CopyRecent(recent);
        (_analyzer ??= new SpectrumAnalyzer()).Compute(recent, samples, window);
    }

    /// <summary>Copies the most recent channel-0 output samples, oldest first.</summary>
    internal void CopyRecent(Span<float> destination)
    {
        lock (_gate)
        {
            var start = _historyWritten - destination.Length;
            CopyHistory(start, destination);
        }
    }

    /// <summary>
    /// Copies channel-0 samples from absolute index <paramref name="from"/> on (as many as were written, at most the
    /// destination's length and never older than the kept history) and returns the index of the first one copied and
    /// how many.
    /// </summary>
    internal (long Start, int Count) ReadHistorySince(long from, Span<float> destination)
    {
        lock (_gate)
        {
            var start = Math.Max(from, _historyWritten - HistoryLength);
            var count = (int)Math.Min(_historyWritten - start, destination.Length);
            if (count <= 0) return (_historyWritten, 0);
            CopyHistory(start, destination[..count]);
            return (start, count);
        }
    }

    /// <summary>Absolute count of channel-0 samples rendered by this source.</summary>
    internal long HistoryWritten
    {
        get
        {
            lock (_gate) return _historyWritten;
        }
    }

    private void CopyHistory(long start, Span<float> destination)
    {
        if (start < 0)
        {
            var zeros = (int)Math.Min(-start, destination.Length);
            destination[..zeros].Clear();
            destination = destination[zeros..];
            start = 0;
        }
        // At most two runs: up to the end of the ring, then from its start.
        var offset = (int)(start % HistoryLength);
        var first = Math.Min(destination.Length, HistoryLength - offset);
        _history.AsSpan(offset, first).CopyTo(destination);
        _history.AsSpan(0, destination.Length - first).CopyTo(destination[first..]);
    }

    /// <summary>Mixer thread: renders one block of this source and adds it to <paramref name="mix"/> unless muted.</summary>
    internal void MixInto(Span<float> mix, int frames, int outputRate, double clock, float[] scratch)
    {
        var block = scratch.AsSpan(0, frames * AudioMixer.Channels);
        bool produced;
        lock (_gate)
        {
            produced = RenderLocked(block, frames, outputRate);
            if (produced)
            {
                for (var i = 0; i < frames; i++) _history[(int)((_historyWritten + i) % HistoryLength)] = block[2 * i];
                _silentRun = 0;
            }
            else if (_silentRun < HistoryLength)
            {
                for (var i = 0; i < frames; i++) _history[(int)((_historyWritten + i) % HistoryLength)] = 0;
                _silentRun += frames;
            }
            _historyWritten += frames;
        }
        var taps = _taps;
        if (taps.Length > 0)
        {
            if (!produced) block.Clear();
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
        if (produced && !Mute)
            for (var i = 0; i < block.Length; i++) mix[i] += block[i];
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
        var samples = clip.Samples;
        var channels = clip.Channels;
        var length = clip.FrameCount;
        var step = (double)clip.Frequency / outputRate;
        var volume = Volume;
        var pos = _position;
        var i = 0;
        for (; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!Loop || length == 0)
                {
                    _playing = false;
                    pos = 0;
                    break;
                }
                pos %= length;
            }
            var p = (int)pos;
            float left, right;
            if (step == 1)
            {
                left = samples[p * channels];
                right = channels > 1 ? samples[p * channels + 1] : left;
            }
            else
            {
                // Clip at another rate than the mix: linear interpolation between neighbouring frames.
                var q = p + 1 < length ? p + 1 : Loop ? 0 : p;
                var f = (float)(pos - p);
                var l0 = samples[p * channels];
                var l1 = samples[q * channels];
                left = l0 + (l1 - l0) * f;
                if (channels > 1)
                {
                    var r0 = samples[p * channels + 1];
                    var r1 = samples[q * channels + 1];
                    right = r0 + (r1 - r0) * f;
                }
                else right = left;
            }
            block[2 * i] = left * volume;
            block[2 * i + 1] = right * volume;
            pos += step;
        }
        if (i < frames) block[(2 * i)..].Clear();
        _position = pos;
        return i > 0;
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
