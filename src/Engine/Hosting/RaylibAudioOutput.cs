using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Scene;
using Raylib_cs;

namespace Pulsereel.Engine.Hosting;

/// <summary>
/// Sound device output through a Raylib audio stream. A mixer thread of its own renders a block whenever the device
/// has played one of the stream's two buffers, so the mix stays up to two blocks ahead of the device and a slow
/// frame on the main thread does not make it stutter. The audio clock advances with what the device takes.
/// <para>What the listener hears lags the mix by the queued buffers and the device's own buffer. Each time the
/// device frees a buffer the queue is known (two buffers plus the device's), so the played position is anchored
/// there and runs on with the wall clock in between; it is taken once per frame, for the frame's end, and never goes
/// back.</para>
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    /// <summary>Frames per stream buffer: about 43 ms at 48 kHz, two of them queued.</summary>
    public const int BufferFrames = 2048;

    /// <summary>What the sound device itself holds before the speakers, an estimate (the stream does not tell).</summary>
    public const double DeviceLatencySeconds = 0.02;

    private readonly Log? _log;
    private readonly object _anchorGate = new();
    private long _anchorPlayed;
    private long _anchorTicks;
    private bool _anchored;
    private long _played;
    private int _rate = AudioMixer.DefaultSampleRate;
    private AudioMixer? _mixer;
    private AudioStream _stream;
    private Thread? _thread;
    private volatile bool _running;
    private bool _ownsDevice;

    private RaylibAudioOutput(Log? log) => _log = log;

    public bool IsAudible => true;

    public long PlayedFrames => Interlocked.Read(ref _played);

    /// <summary>
    /// Gives the scene's mixer (added when missing) a device output when a sound device opens, else leaves it on a
    /// null output, and returns the mixer.
    /// </summary>
    public static AudioMixer Attach(GameScene scene)
    {
        var mixer = scene.Services.Get<AudioMixer>();
        if (mixer is null)
        {
            mixer = new AudioMixer(log: scene.Log);
            scene.Services.Add(mixer);
        }
        if (mixer.Output.IsAudible) return mixer;
        // Asked once a run: every failed try of the sound library leaves a descriptor open (its PulseAudio
        // memory), so a machine without a device would lose one per export when the window went back to sound.
        if (scene.Services.Get<NoSoundDevice>() is not null)
        {
            mixer.SetOutput(new NullAudioOutput());
            return mixer;
        }
        var output = new RaylibAudioOutput(scene.Log);
        try
        {
            mixer.SetOutput(output);
        }
        catch (InvalidOperationException e)
        {
            scene.Log.Warning($"Audio: {e.Message}; playing without sound.");
            scene.Services.Add(new NoSoundDevice());
            mixer.SetOutput(new NullAudioOutput());
        }
        return mixer;
    }

    /// <summary>Marks a scene whose run found no sound device.</summary>
    private sealed class NoSoundDevice;

    public void Start(AudioMixer mixer)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            // The sound library's own messages reach the terminal only in verbose runs; a missing device is
            // reported by Attach either way.
            var verbose = _log is { Enabled: true };
            AlsaMessages.Set(quiet: !verbose);
            Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            _ownsDevice = true;
        }
        if (!Raylib.IsAudioDeviceReady()) throw new InvalidOperationException("no sound device opened");
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)mixer.OutputSampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            CloseDevice();
            throw new InvalidOperationException("the audio stream did not open");
        }
        Raylib.PlayAudioStream(_stream);
        _mixer = mixer;
        _rate = mixer.OutputSampleRate;
        _played = mixer.FramesRendered;
        _anchored = false;
        _running = true;
        _thread = new Thread(() => Pump(mixer)) { IsBackground = true, Name = "Audio mixer", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
        _log?.Info($"Audio: playing at {mixer.OutputSampleRate} Hz.");
    }

    /// <summary>The device keeps its own time; the frame only takes the played position.</summary>
    public void OnFrame(double frameSeconds)
    {
        var mixer = _mixer;
        if (mixer is null) return;
        long estimate;
        lock (_anchorGate)
        {
            if (!_anchored) return;
            // Heard by the end of the frame: now, plus the frame's length.
            var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(_anchorTicks).TotalSeconds + Math.Max(0, frameSeconds);
            estimate = _anchorPlayed + (long)(elapsed * _rate);
        }
        estimate = Math.Min(estimate, mixer.FramesRendered);
        if (estimate > _played) Interlocked.Exchange(ref _played, estimate);
    }

    /// <summary>Pump thread, right after a freed buffer was refilled: everything but two buffers and the device's is heard.</summary>
    private void Anchor(AudioMixer mixer)
    {
        var queued = 2L * BufferFrames + (long)(DeviceLatencySeconds * _rate);
        lock (_anchorGate)
        {
            _anchorPlayed = Math.Max(0, mixer.FramesRendered - queued);
            _anchorTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            _anchored = true;
        }
    }

    private unsafe void Pump(AudioMixer mixer)
    {
        var buffer = new float[BufferFrames * AudioMixer.Channels];
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var startClock = mixer.Clock;
        try
        {
            while (_running)
            {
                var fed = false;
                // A sink without a clock of its own (ALSA's null device) takes buffers as fast as they come; never
                // run more than a little ahead of real time, with room for a device clock that runs a bit fast.
                while (_running && mixer.Clock - startClock < wall.Elapsed.TotalSeconds * 1.01 + 0.2
                       && Raylib.IsAudioStreamProcessed(_stream))
                {
                    mixer.Render(buffer);
                    fixed (float* p = buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
                    Anchor(mixer);
                    fed = true;
                }
                if (!fed) Thread.Sleep(2);
            }
        }
        catch (Exception e)
        {
            _log?.Error($"Audio mixer thread stopped: {e.GetType().Name}: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_thread is null) return;
        _running = false;
        _thread.Join(TimeSpan.FromSeconds(1));
        _thread = null;
        _mixer = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        CloseDevice();
    }

    private void CloseDevice()
    {
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _ownsDevice = false;
    }
}
