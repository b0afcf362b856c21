using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/> through the scene's <see cref="AudioMixer"/>. Playback time advances with the
/// audio clock (the sound rendered), not with frames. <see cref="Volume"/> scales everything the source produces;
/// <see cref="Mute"/> keeps it out of the mix only, so its spectrum, beats and taps still see its sound.
/// Assigning another clip while playing stops the source. Where playback is and how the clip's frames become the
/// mix's (rate conversion, down-mix) is the <see cref="ClipPlayhead"/>'s. Taps receive every block the source renders
/// while it is enabled (silence while stopped), after the mix's clamp, stamped with the audio clock, on the mixer's
/// thread. Spectra and beats are taken at the mixer's played position, from the <see cref="SourceHistory"/> of
/// channel 0 kept by mixer sample index.
/// </summary>
public sealed class AudioSource : Component, IBackgroundWork
{
    /// <summary>Seconds of a clip still being decoded that a host on a simulated clock waits to have ahead of the playhead.</summary>
    internal const double StreamAheadSeconds = 0.5;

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
    [NotCopied] private readonly SourceHistory _history = new(MinHistoryLength, MaxHistoryLength);
    [NotCopied] private AudioMixer? _mixer;
    [NotCopied] private AudioClip? _playingClip;
    [NotCopied] private bool _playing;
    [NotCopied] private volatile IAudioTap[] _taps = [];
    [NotCopied] private SpectrumAnalyzer? _analyzer;
    [NotCopied] private float[] _window = [];
    [NotCopied] private bool _warnedNoMixer;
    [NotCopied] private AudioClip? _reportedClip;

    // The block being mixed (mixer thread only).
    [NotCopied] private readonly float[] _block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
    [NotCopied] private bool _blockProduced;
    [NotCopied] private bool _blockMuted;

    // Where playback is in the clip, and its rate conversion (under the gate).
    [NotCopied] private readonly ClipPlayhead _head = new();

    /// <summary>
    /// Playing a clip that is still being decoded with less than <see cref="StreamAheadSeconds"/> of it decoded ahead
    /// of the playhead. Past the decoder a clip plays silence; a render stepping faster than real time (a part running
    /// undrawn up to its start) would otherwise hear, and beat to, silence where a whole render hears the song.
    /// </summary>
    bool IBackgroundWork.IsWorking
    {
        get
        {
            lock (_gate)
                return _playing && _playingClip is { IsComplete: false } clip && clip.FrameCount < _head.Position + StreamAheadSeconds * clip.Frequency;
        }
    }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying
    {
        get
        {
            lock (_gate) return _playing;
        }
    }

    /// <summary>
    /// Playback position in seconds of the clip; setting it moves playback there, clamped to the clip once it is
    /// wholly decoded. A clip still being decoded may be sought past what is decoded so far: it plays silence there
    /// until the decoder catches up, so a part chosen later in a song starts where it was chosen.
    /// </summary>
    public new float Time
    {
        get
        {
            lock (_gate)
            {
                var clip = _playing ? _playingClip : Clip;
                return clip is null ? 0 : (float)(_head.Position / clip.Frequency);
            }
        }
        set
        {
            lock (_gate)
            {
                var clip = _playing ? _playingClip : Clip;
                if (clip is null || clip.IsEmpty) return;
                var last = clip.IsComplete ? clip.FrameCount - 1 : double.MaxValue;
                _head.Seek(Math.Clamp(value * (double)clip.Frequency, 0, last));
            }
        }
    }

    /// <summary>The mixer this source plays through (null outside a scene that has one).</summary>
    public AudioMixer? Mixer => _mixer;

    /// <summary>Output sample rate of the mixer, or the default when there is none.</summary>
    public int OutputSampleRate => _mixer?.OutputSampleRate ?? AudioMixer.DefaultSampleRate;

    /// <summary>How many times <see cref="Play"/> was called: what follows the sound can tell that it started again.</summary>
    public int Plays { get; private set; }

    /// <summary>Plays the clip from its beginning (nothing plays without a clip or with an empty one).</summary>
    public void Play()
    {
        Plays++;
        EnsureMixer();
        if (Clip is { NonFiniteSamples: > 0 } broken && !ReferenceEquals(broken, _reportedClip))
        {
            _reportedClip = broken;
            SceneObject.Scene?.Log.Warning($"AudioSource on '{SceneObject.Name}': the clip '{broken.Name}' held {broken.NonFiniteSamples} samples that are not numbers or are infinite; they play as silence.");
        }
        lock (_gate)
        {
            _playingClip = Clip;
            _head.Seek(0);
            _playing = Clip is { IsEmpty: false };
        }
    }

    /// <summary>Stops playback; the time goes back to 0.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _playing = false;
            _head.Position = 0;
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
            lock (_gate) return _history.End;
        }
    }

    /// <summary>Copies the channel-0 samples that end at the played position, oldest first (zeros where there are none).</summary>
    internal void CopyPlayed(Span<float> destination)
    {
        var end = PlayedPosition;
        lock (_gate) _history.Copy(end - destination.Length, destination);
    }

    /// <summary>
    /// Copies channel-0 samples from mixer sample index <paramref name="from"/> up to <paramref name="to"/> (at most
    /// the destination's length, only what was rendered and is still kept) and returns the index of the first one
    /// copied and how many. A start after <paramref name="from"/> means older samples are gone.
    /// </summary>
    internal (long Start, int Count) ReadHistory(long from, long to, Span<float> destination)
    {
        lock (_gate) return _history.Read(from, to, destination);
    }

    /// <summary>Samples of channel 0 the history holds now.</summary>
    internal int HistoryCapacity
    {
        get
        {
            lock (_gate) return _history.Capacity;
        }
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
        lock (_gate) _history.Write(block, AudioMixer.Channels, frames, start, produced, keepFrom);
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

    private bool RenderLocked(Span<float> block, int frames, int outputRate)
    {
        if (!_playing) return false;
        var clip = _playingClip;
        if (clip is null || clip.IsEmpty || !ReferenceEquals(clip, Clip))
        {
            _playing = false;
            _head.Position = 0;
            return false;
        }
        var written = _head.Render(clip, Loop, block, frames, outputRate, out var ended);
        if (ended) _playing = false;
        var volume = Volume;
        var filled = block[..(2 * written)];
        if (volume != 1f)
            for (var i = 0; i < filled.Length; i++) filled[i] *= volume;
        if (written < frames) block[(2 * written)..].Clear();
        return written > 0;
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
