using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Video;

/// <summary>
/// Plays a video file (a local path or a "file://" URL) into a texture, and into <see cref="TargetRawImage"/> when
/// one is set. ffmpeg decodes in the background a few frames ahead; each frame the player shows the newest frame
/// whose time has come and drops older ones, so a slow frame never makes the video lag. When the decoder falls
/// well behind, it is restarted at the current time. With <see cref="PlayOnAwake"/> the video starts from its
/// beginning every time the player is enabled; disabling stops it.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>How far the decoder may lag behind the clock before it is restarted at the current time.</summary>
    public const double MaxLagSeconds = 0.5;

    public string Url = "";
    public bool PlayOnAwake = true;
    public bool IsLooping;

    /// <summary>Speed of playback; 0 holds the picture (the output panel keeps its pause state here).</summary>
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
    [NotCopied] private bool _reportedAudio;

    /// <summary>Raised on the main thread when a video that does not loop has shown its last frame.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised when the video cannot be played (no ffmpeg, not a video), with the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public bool IsPlaying { get; private set; }

    /// <summary>Size and length are known (the file has been probed).</summary>
    public bool IsPrepared => _decoder?.Info is not null;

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

    private FfmpegTools Tools => Scene.Services.Get<FfmpegTools>() ?? FfmpegTools.Default;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Restart(0);
    }

    protected internal override void OnDisable() => StopDecoding(resetTime: true);

    protected internal override void OnDestroy()
    {
        StopDecoding(resetTime: true);
        if (_texture is not null) Scene.Graphics.Release(_texture);
    }

    /// <summary>Starts or resumes; a stopped player (or one with a new source) starts from the beginning.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (_decoder is null || Url != _openedUrl || (_decoder.Drained && !IsPlaying)) Restart(0);
        else IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and rewinds; the last picture stays in the texture.</summary>
    public void Stop() => StopDecoding(resetTime: true);

    /// <summary>Jumps to a time in seconds; the picture follows once the decoder reaches it.</summary>
    public void Seek(double seconds)
    {
        if (!IsActiveAndEnabled) return;
        var length = Length;
        if (length > 0) seconds = Math.Clamp(seconds, 0, Math.Max(0, length - 1e-3));
        var playing = IsPlaying || _decoder is null;
        Restart(Math.Max(0, seconds));
        IsPlaying = playing;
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
            return;
        }
        if (decoder.Info is { HasAudio: true } && AudioOutputMode == VideoAudioOutputMode.AudioOutput && !_reportedAudio)
        {
            _reportedAudio = true;
            Log.Info($"Video player '{SceneObject.Name}': the video's sound is not routed to the audio output yet; playing the picture only.");
        }
        if (IsPlaying && _clockRunning) _time += Scene.Time.DeltaTime * Math.Max(0f, PlaybackSpeed);
        ShowDueFrame(decoder);
        if (IsPlaying && decoder.Drained && !decoder.Loop)
        {
            IsPlaying = false;
            LoopPointReached?.Invoke(this);
        }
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
