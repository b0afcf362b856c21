using Pulsereel.App.Session;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Recording;

/// <summary>
/// Fades the template's sound in over the first <see cref="SongPart.FadeSeconds"/> of a recording and out over its
/// last, on the recording's clock, so a video cut from the middle of a song neither starts nor stops abruptly. A video
/// that starts where the song does is not faded in: its first beat stays whole. Gives the source its volume back when
/// the recording ends or is cancelled.
/// </summary>
public sealed class RecordingFade : Component
{
    [NotCopied] private AudioSource? _source;
    [NotCopied] private ReplayCam? _recorder;
    [NotCopied] private float _volume = 1;
    [NotCopied] private bool _fadeIn = true;

    public static void Start(SceneObject template, AudioSource source, ReplayCam recorder, bool fadeIn = true)
    {
        var fade = template.GetComponent<RecordingFade>() ?? template.AddComponent<RecordingFade>();
        fade._source = source;
        fade._recorder = recorder;
        fade._volume = source.Volume;
        fade._fadeIn = fadeIn;
        fade.Apply();
    }

    protected override void Update() => Apply();

    // The finished template is hidden before anything else updates it.
    protected override void OnDisable() => Apply();

    /// <summary>The gain for that moment of a recording of that length.</summary>
    public static float Gain(double elapsed, double length, bool fadeIn = true)
    {
        var fade = Math.Min(SongPart.FadeSeconds, length / 4);
        if (fade <= 0) return 1;
        var rising = fadeIn ? elapsed / fade : 1;
        return (float)Math.Clamp(Math.Min(rising, (length - elapsed) / fade), 0, 1);
    }

    private void Apply()
    {
        if (_source is null || !IsAlive(_source)) return;
        if (_recorder is not { IsBusy: true } recorder || recorder.State != RecorderState.Recording)
        {
            _source.Volume = _volume;
            _source = null;
            return;
        }
        _source.Volume = _volume * Gain(recorder.Elapsed, recorder.Length, _fadeIn);
    }
}
