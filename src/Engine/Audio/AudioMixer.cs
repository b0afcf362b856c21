using Pulsereel.Engine.Core;

namespace Pulsereel.Engine.Audio;

/// <summary>
/// Mixes the playing <see cref="AudioSource"/>s of a scene into stereo float blocks at the output sample rate and
/// keeps the audio clock: the seconds of sound rendered so far. Hosts register one as a scene service and give it an
/// <see cref="IAudioOutput"/>; sources find it with <c>Scene.Services.Get&lt;AudioMixer&gt;()</c>.
/// Rendering may run on an output's thread; sources lock their own state while they are mixed.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int DefaultSampleRate = 48000;

    /// <summary>The mix is always stereo.</summary>
    public const int Channels = 2;

    /// <summary>Largest block mixed at once; longer renders are cut into blocks of this many frames.</summary>
    public const int BlockFrames = 1024;

    private readonly object _renderGate = new();
    private readonly float[] _scratch = new float[BlockFrames * Channels];
    private volatile AudioSource[] _sources = [];
    private long _framesRendered;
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
    public void OnFrame(double frameSeconds) => _output.OnFrame(frameSeconds);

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
                var clock = (double)_framesRendered / rate;
                foreach (var s in sources) s.MixInto(block, frames, rate, clock, _scratch);
                for (var i = 0; i < block.Length; i++) block[i] = Math.Clamp(block[i], -1f, 1f);
                Interlocked.Add(ref _framesRendered, frames);
                done += frames;
            }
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
