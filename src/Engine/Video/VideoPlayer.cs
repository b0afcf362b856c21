using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Video;

/// <summary>
/// Plays a video file (a local path or a "file://" URL) into a texture, and into <see cref="TargetRawImage"/> when
/// one is set. ffmpeg decodes in the background a few frames ahead; each frame the player shows the newest frame
/// whose time has come and drops older ones, so a slow frame never makes the video lag. When the decoder falls
/// well behind, it is restarted at the current time. With <see cref="PlayOnAwake"/> the video starts from its
/// beginning every time the player is enabled; disabling stops it.
/// <para>
/// With <see cref="VideoAudioOutputMode.AudioOutput"/> the file's sound is decoded whole in the background and
/// played by an <see cref="Engine.Audio.AudioSource"/> the player adds to its own object (<see cref="SoundSource"/>).
/// The picture's clock leads: the sound starts, stops, loops and seeks with it and is moved back to the picture's
/// time when it drifts more than <see cref="SoundResyncSeconds"/> away. A video without sound plays silently.
/// </para>
/// </summary>
public sealed class VideoPlayer : Component, IBackgroundWork
{
    /// <summary>How far the decoder may lag behind the clock before it is restarted at the current time.</summary>
    public const double MaxLagSeconds = 0.5;

    /// <summary>
    /// How far the sound may drift from the picture before it is moved to the picture's time. The mix runs a couple
    /// of output buffers ahead of the device, so a tighter bound would make a windowed player jump for nothing.
    /// </summary>
    public const double SoundResyncSeconds = 0.15;

    public string Url = "";
    public bool PlayOnAwake = true;
    public bool IsLooping;

    /// <summary>
    /// Speed of playback; 0 holds the picture (the output panel keeps its pause state here). The sound plays at
    /// speed 1 only: at any other speed the picture runs silently.
    /// </summary>
    public float PlaybackSpeed = 1f;

    /// <summary>When set, the clock starts with the first decoded frame, so no frame at the start is skipped.</summary>
    public bool WaitForFirstFrame = true;

    public VideoAudioOutputMode AudioOutputMode = VideoAudioOutputMode.AudioOutput;
    public RawImage? TargetRawImage;

    [NotCopied] private VideoDecoder? _decoder;
    [NotCopied] private Texture? _texture;
    [NotCopied] private byte[]? _shown;
    [NotCopied] private string _openedPath = "";
    [NotCopied] private string _openedUrl = "";
    [NotCopied] private double _time;
    [NotCopied] private bool _clockRunning;
    [NotCopied] private bool _reportedError;

    // A reference into the player's own object, so a copied player gets its copied source.
    private AudioSource? _sound;
    [NotCopied] private string? _soundPath;
    [NotCopied] private Task<(float[]? Samples, string Error)>? _soundDecode;
    [NotCopied] private CancellationTokenSource? _soundCancel;
    [NotCopied] private AudioClip? _soundClip;
    [NotCopied] private int _soundRate;
    [NotCopied] private bool _soundResync;

    /// <summary>Raised on the main thread when a video that does not loop has shown its last frame.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised when the video cannot be played (no ffmpeg, not a video), with the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public bool IsPlaying { get; private set; }

    /// <summary>Size and length are known (the file has been probed).</summary>
    public bool IsPrepared => _decoder?.Info is not null;

    /// <summary>The file's sound is being decoded, or the picture decoder has neither failed nor ended but has no frame ready yet.</summary>
    bool IBackgroundWork.IsWorking =>
        _soundDecode is { IsCompleted: false } || _decoder is { Error: null, Ended: false } decoder && !decoder.TryPeek(out _);

    /// <summary>The texture the frames go into; made with the first frame.</summary>
    public Texture? Texture => _texture;

    /// <summary>Playback position in seconds within the video.</summary>
    public double PlaybackTime
    {
        get
        {
            var length = Length;
            return IsLooping && length > 0 ? _time % length : _time;
        }
    }

    /// <summary>Length in seconds, or 0 while unknown.</summary>
    public double Length => _decoder?.Info?.Duration ?? 0;

    public int Width => _decoder?.Info?.Width ?? 0;

    public int Height => _decoder?.Info?.Height ?? 0;

    /// <summary>Index (within the video) of the frame shown, or -1 before the first one.</summary>
    public int FrameIndex { get; private set; } = -1;

    /// <summary>Video time of the frame shown.</summary>
    public double ShownFrameTime { get; private set; } = -1;

    /// <summary>Frames decoded but never shown because a newer one was due.</summary>
    public long DroppedFrames { get; private set; }

    public long ShownFrames { get; private set; }

    /// <summary>Why the last source could not be played, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The source on the player's object that plays the video's sound; made once a video with sound plays in
    /// <see cref="VideoAudioOutputMode.AudioOutput"/> mode, null before.
    /// </summary>
    public AudioSource? SoundSource => Component.IsAlive(_sound) ? _sound : null;

    private FfmpegTools Tools => Scene.Services.Require<FfmpegTools>();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Restart(0);
    }

    protected internal override void OnDisable()
    {
        StopDecoding(resetTime: true);
        SyncSound();
    }

    protected internal override void OnDestroy()
    {
        StopDecoding(resetTime: true);
        SyncSound();
        CancelSoundDecode();
        if (SoundSource is { } sound) Scene.Destroy(sound);
        _sound = null;
        if (_texture is not null) Scene.Graphics.Release(_texture);
    }

    /// <summary>Starts or resumes; a stopped player (or one with a new source) starts from the beginning.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (_decoder is null || Url != _openedUrl || (_decoder.Drained && !IsPlaying)) Restart(0);
        else IsPlaying = true;
        SyncSound();
    }

    public void Pause()
    {
        IsPlaying = false;
        SyncSound();
    }

    /// <summary>Stops and rewinds; the last picture stays in the texture.</summary>
    public void Stop()
    {
        StopDecoding(resetTime: true);
        SyncSound();
    }

    /// <summary>Jumps to a time in seconds; the picture follows once the decoder reaches it.</summary>
    public void Seek(double seconds)
    {
        if (!IsActiveAndEnabled) return;
        var length = Length;
        if (length > 0) seconds = Math.Clamp(seconds, 0, Math.Max(0, length - 1e-3));
        var playing = IsPlaying || _decoder is null;
        Restart(Math.Max(0, seconds));
        IsPlaying = playing;
        _soundResync = true;
        SyncSound();
    }

    private void Restart(double from)
    {
        StopDecoding(resetTime: false);
        _openedUrl = Url;
        _openedPath = ToPath(Url);
        _time = from;
        _clockRunning = !WaitForFirstFrame;
        _reportedError = false;
        Error = null;
        if (string.IsNullOrWhiteSpace(_openedPath))
        {
            IsPlaying = false;
            return;
        }
        _decoder = new VideoDecoder(Tools, _openedPath, from, IsLooping, Log);
        IsPlaying = true;
    }

    private void StopDecoding(bool resetTime)
    {
        _decoder?.Dispose();
        _decoder = null;
        IsPlaying = false;
        if (resetTime) _time = 0;
    }

    protected internal override void Update()
    {
        if (Url != _openedUrl && IsPlaying) Restart(0);
        var decoder = _decoder;
        if (decoder is null) return;
        decoder.Loop = IsLooping;
        if (decoder.Error is { } error)
        {
            if (!_reportedError)
            {
                _reportedError = true;
                Error = error;
                Log.Error($"Video player '{SceneObject.Name}': {error}");
                ErrorReceived?.Invoke(this, error);
            }
            IsPlaying = false;
            SyncSound();
            return;
        }
        if (decoder.Info is { HasAudio: true } && AudioOutputMode == VideoAudioOutputMode.AudioOutput) PrepareSound();
        if (IsPlaying && _clockRunning) _time += Scene.Time.DeltaTime * Math.Max(0f, PlaybackSpeed);
        ShowDueFrame(decoder);
        if (IsPlaying && decoder.Drained && !decoder.Loop)
        {
            IsPlaying = false;
            LoopPointReached?.Invoke(this);
        }
        SyncSound();
    }

    /// <summary>Starts decoding the sound of the opened file once, and takes the clip when it is ready.</summary>
    private void PrepareSound()
    {
        if (_soundPath != _openedPath)
        {
            CancelSoundDecode();
            _soundPath = _openedPath;
            _soundClip = null;
            var cancel = _soundCancel = new CancellationTokenSource();
            var ffmpeg = Tools.FfmpegPath;
            var path = _openedPath;
            var rate = _soundRate = Scene.Services.Get<AudioMixer>()?.OutputSampleRate ?? AudioMixer.DefaultSampleRate;
            _soundDecode = Task.Run(() =>
            {
                try
                {
                    return FfmpegDecoder.Decode(ffmpeg, path, rate, cancel.Token);
                }
                catch (Exception e)
                {
                    return ((float[]?)null, e is OperationCanceledException ? "cancelled" : e.Message);
                }
            });
        }
        if (_soundDecode is not { IsCompleted: true } done) return;
        _soundDecode = null;
        var (samples, error) = done.Result;
        if (samples is null)
        {
            // An empty clip marks this file's sound as unavailable until another file is opened.
            _soundClip = AudioClip.Empty(Path.GetFileNameWithoutExtension(_soundPath ?? ""), _soundRate);
            Log.Warning($"Video player '{SceneObject.Name}': the video's sound could not be decoded ({error}); playing the picture only.");
            return;
        }
        _soundClip = new AudioClip(Path.GetFileNameWithoutExtension(_soundPath ?? "") + " sound", samples, FfmpegDecoder.Channels, _soundRate);
        if (!Component.IsAlive(_sound) || _sound!.SceneObject != SceneObject) _sound = SceneObject.AddComponent<AudioSource>();
        _soundResync = true;
    }

    private void CancelSoundDecode()
    {
        _soundCancel?.Cancel();
        _soundCancel = null;
        _soundDecode = null;
        _soundPath = null;
    }

    /// <summary>Makes the sound do what the picture does: play at the picture's time, or be silent.</summary>
    private void SyncSound()
    {
        if (SoundSource is not { } source) return;
        var clip = _soundClip;
        var target = PlaybackTime;
        var audible = AudioOutputMode == VideoAudioOutputMode.AudioOutput && IsActiveAndEnabled && _decoder is not null
                      && IsPlaying && _clockRunning && PlaybackSpeed == 1f && clip is { IsEmpty: false }
                      && _soundPath == _openedPath && target < clip.Length;
        if (!audible)
        {
            if (source.IsPlaying) source.Stop();
            return;
        }
        source.Loop = IsLooping;
        if (!ReferenceEquals(source.Clip, clip)) source.Clip = clip;
        if (!source.IsPlaying)
        {
            // Play starts at 0 and the mixer may render before the seek lands, so that moment is kept silent.
            var volume = source.Volume;
            source.Volume = 0;
            source.Play();
            source.Time = (float)target;
            source.Volume = volume;
        }
        else if (_soundResync || Drift(source.Time, target, clip!.Length, IsLooping) > SoundResyncSeconds)
        {
            source.Time = (float)target;
        }
        _soundResync = false;
    }

    /// <summary>Distance between the sound's and the picture's positions; across the loop point when looping.</summary>
    private static double Drift(double sound, double picture, double length, bool loop)
    {
        var d = Math.Abs(sound - picture);
        return loop && length > 0 ? Math.Min(d, Math.Abs(length - d)) : d;
    }

    private void ShowDueFrame(VideoDecoder decoder)
    {
        var rate = decoder.Info?.FrameRate ?? 30;
        DecodedFrame? due = null;
        while (decoder.TryPeek(out var f))
        {
            if (!_clockRunning)
            {
                // The clock starts with the first frame, at that frame's time.
                _clockRunning = true;
                _time = f.Time;
            }
            if (f.Time > _time + 0.25 / rate) break;
            decoder.Take();
            if (due is { } older)
            {
                decoder.Recycle(older.Pixels);
                DroppedFrames++;
            }
            due = f;
        }
        if (due is { } frame) Show(decoder, frame);
        // A decoder that cannot keep up is moved to where the clock is instead of being waited for.
        if (decoder.TryPeek(out var next) && next.Time < _time - MaxLagSeconds)
        {
            var speed = PlaybackSpeed;
            var length = Length;
            Restart(IsLooping && length > 0 ? _time % length : _time);
            _clockRunning = true;
            PlaybackSpeed = speed;
        }
    }

    private void Show(VideoDecoder decoder, DecodedFrame frame)
    {
        var info = decoder.Info!;
        if (_texture is null) _texture = new Texture(info.Width, info.Height, frame.Pixels, SceneObject.Name + " video");
        else _texture.SetPixels(frame.Pixels, info.Width, info.Height);
        if (_shown is not null && !ReferenceEquals(_shown, frame.Pixels)) decoder.Recycle(_shown);
        _shown = frame.Pixels;
        FrameIndex = frame.Index;
        ShownFrameTime = frame.Time;
        ShownFrames++;
        if (TargetRawImage is not null) TargetRawImage.Texture = _texture;
    }

    /// <summary>A local path from a path or a "file://" URL.</summary>
    public static string ToPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri)) return uri.LocalPath;
        return url;
    }
}
