using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Mixes the playing <see cref="AudioSource"/>s of a scene into stereo float blocks at the output sample rate and
/// keeps the audio clock: the seconds of sound rendered so far. Hosts register one as a scene service and give it an
/// <see cref="IAudioOutput"/>; sources find it with <c>Scene.Services.Get&lt;AudioMixer&gt;()</c>.
/// Rendering may run on an output's thread; sources lock their own state while they are mixed.
/// <para>The mix is clamped to −1..1. What a source's taps and analysis get is its own sound after that clamp: each
/// sample scaled by the gain the clamp gave the mix at that sample (a muted source, outside the mix, is clamped on
/// its own), so a recording holds what the speakers played.</para>
/// <para>Two positions are kept: <see cref="FramesRendered"/> (the audio clock, ahead on a device output) and
/// <see cref="PlayedFrames"/> (what has been heard by the end of this frame). Spectra and beats describe the sound at the
/// played position.</para>
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int DefaultSampleRate = 48000;

    /// <summary>The mix is always stereo.</summary>
    public const int Channels = 2;

    /// <summary>Largest block mixed at once; longer renders are cut into blocks of this many frames.</summary>
    public const int BlockFrames = 1024;

    private readonly object _renderGate = new();
    private readonly float[] _gain = new float[BlockFrames * Channels];
    private volatile AudioSource[] _sources = [];
    private long _framesRendered;
    private long _frameStartPlayed;
    private long _keepFrom = long.MaxValue;
    private IAudioOutput _output;

    public AudioMixer(int outputSampleRate = DefaultSampleRate, Log? log = null)
    {
        if (outputSampleRate < 8000 || outputSampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(outputSampleRate));
        OutputSampleRate = outputSampleRate;
        Log = log;
        _output = new NullAudioOutput();
        _output.Start(this);
    }

    /// <summary>Samples per second of the mix; clips are decoded to this rate.</summary>
    public int OutputSampleRate { get; }

    internal Log? Log { get; }

    public IAudioOutput Output => _output;

    /// <summary>Sample frames rendered since the mixer was made.</summary>
    public long FramesRendered => Interlocked.Read(ref _framesRendered);

    /// <summary>The audio clock: seconds of output rendered so far.</summary>
    public double Clock => (double)FramesRendered / OutputSampleRate;

    /// <summary>Sample frames heard by the end of the current frame (see <see cref="IAudioOutput.PlayedFrames"/>).</summary>
    public long PlayedFrames => Math.Min(_output.PlayedFrames, FramesRendered);

    /// <summary>Seconds of sound heard by the end of the current frame.</summary>
    public double PlaybackClock => (double)PlayedFrames / OutputSampleRate;

    /// <summary>
    /// Seconds between the start of the current frame and the moment the sample being rendered now is heard: nothing
    /// on the null output, the queued buffers on a device.
    /// </summary>
    public double LatencySeconds => Math.Max(0, (double)(FramesRendered - Interlocked.Read(ref _frameStartPlayed)) / OutputSampleRate);

    /// <summary>
    /// Oldest sample frame that sources must keep for analysis: a frame's analysis reads from where the previous
    /// frame's ended (less a spectrum's length), so a long frame grows the kept history instead of losing sound.
    /// Before the first frame nothing asks for more than the smallest history.
    /// </summary>
    internal long KeepFrom => Interlocked.Read(ref _keepFrom);

    /// <summary>Sources currently registered (enabled in a scene).</summary>
    public int SourceCount => _sources.Length;

    /// <summary>Replaces the output (the previous one is disposed) and starts the new one.</summary>
    public void SetOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var old = _output;
        _output = output;
        old.Dispose();
        output.Start(this);
    }

    /// <summary>Hosts call this once per frame before running it; a null output renders the frame's length of sound.</summary>
    public void OnFrame(double frameSeconds)
    {
        // What was heard by the end of the previous frame is where this frame's sound starts.
        var start = PlayedFrames;
        Interlocked.Exchange(ref _frameStartPlayed, start);
        Interlocked.Exchange(ref _keepFrom, start - 2 * AudioSource.MaxSpectrumSize);
        _output.OnFrame(frameSeconds);
    }

    /// <summary>
    /// Renders the next block of interleaved stereo output into <paramref name="output"/> (its length a multiple of two)
    /// and advances the audio clock by its length. Called by outputs only.
    /// </summary>
    public void Render(Span<float> output)
    {
        lock (_renderGate)
        {
            output.Clear();
            var sources = _sources;
            var rate = OutputSampleRate;
            var totalFrames = output.Length / Channels;
            for (var done = 0; done < totalFrames;)
            {
                var frames = Math.Min(BlockFrames, totalFrames - done);
                var block = output.Slice(done * Channels, frames * Channels);
                var start = _framesRendered;
                var produced = false;
                foreach (var s in sources) produced |= s.RenderBlock(block, frames, rate);
                var gain = _gain.AsSpan(0, block.Length);
                if (produced) Clamp(block, gain);
                else gain.Fill(1f);
                foreach (var s in sources) s.Deliver(gain, frames, rate, start, KeepFrom);
                Interlocked.Add(ref _framesRendered, frames);
                done += frames;
            }
        }
    }

    /// <summary>Clamps the mix and notes per sample the gain the clamp gave it (1 where it did nothing).</summary>
    private static void Clamp(Span<float> mix, Span<float> gain)
    {
        for (var i = 0; i < mix.Length; i++)
        {
            var v = mix[i];
            if (v is <= 1f and >= -1f)
            {
                gain[i] = 1f;
                continue;
            }
            var clamped = Math.Clamp(v, -1f, 1f);
            gain[i] = float.IsFinite(v) ? clamped / v : 0f;
            mix[i] = float.IsNaN(v) ? 0f : clamped;
        }
    }

    internal void Register(AudioSource source)
    {
        lock (_renderGate)
        {
            if (Array.IndexOf(_sources, source) >= 0) return;
            _sources = [.. _sources, source];
        }
    }

    internal void Unregister(AudioSource source)
    {
        lock (_renderGate) _sources = _sources.Where(s => s != source).ToArray();
    }

    public void Dispose() => _output.Dispose();
}
