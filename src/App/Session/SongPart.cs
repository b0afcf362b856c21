using Pulsereel.Engine.Audio;

namespace Pulsereel.App.Session;

/// <summary>
/// The part of the song a video uses: where its sound starts and how long the video is. Plain state of the template session
/// (<c>TemplateSession.SongPart</c>, the controller's <c>songPart</c>) that the song strip, the recorder, the command line and saved drafts read and set.
/// Until a start is chosen (<see cref="StartChosen"/>), it sits on the most energetic part of the song.
/// </summary>
public sealed class SongPart
{
    /// <summary>The short fade at each end of a video's sound, in seconds.</summary>
    public const float FadeSeconds = 0.5f;

    public static readonly int[] LengthChoices = [15, 30, 60];

    /// <summary>Where the video's sound starts in the song, in seconds.</summary>
    public double StartSeconds;

    /// <summary>True once the user (or a command, or a draft) chose the start; false keeps it on the loudest part.</summary>
    public bool StartChosen;

    public SongLengthChoice Length = SongLengthChoice.Template;

    /// <summary>The video's length for <see cref="SongLengthChoice.Seconds"/>.</summary>
    public double Seconds = DefaultSeconds;

    public const double DefaultSeconds = 30;

    /// <summary>The song and the video length the default start was worked out for.</summary>
    private readonly WeakReference<AudioClip?> _measured = new(null);
    private float _measuredSeconds;

    /// <summary>The video's length in seconds for a template of that length on a song of that length.</summary>
    public float VideoSeconds(float templateSeconds, float songSeconds) => Length switch
    {
        SongLengthChoice.Seconds => (float)Math.Max(1, Seconds),
        SongLengthChoice.WholeSong => (float)Math.Max(1, songSeconds - StartSeconds),
        _ => templateSeconds,
    };

    /// <summary>A template opens: its own length and its song's default start, whatever the last template had.</summary>
    public void NewTemplate()
    {
        Length = SongLengthChoice.Template;
        Seconds = DefaultSeconds;
        NewSong();
    }

    /// <summary>A new song: the start goes back to its default.</summary>
    public void NewSong()
    {
        StartChosen = false;
        StartSeconds = 0;
        _measured.SetTarget(null);
    }

    /// <summary>Takes another part's start and length (a part chosen before its song was put on the template).</summary>
    public void CopyFrom(SongPart other)
    {
        Length = other.Length;
        Seconds = other.Seconds;
        StartSeconds = other.StartSeconds;
        StartChosen = other.StartChosen;
        _measured.SetTarget(null);
    }

    /// <summary>Chooses a start (clamped into the song).</summary>
    public void ChooseStart(double seconds, float songSeconds)
    {
        StartSeconds = Math.Clamp(seconds, 0, Math.Max(0, songSeconds - 1));
        StartChosen = true;
    }

    /// <summary>
    /// Puts the default start on the most energetic part of the clip for a video of that length, once the clip is
    /// fully decoded (a song still decoding keeps its start until then), and again when the length changes (a
    /// template's own length is known only once its animation runs). True when the start moved.
    /// </summary>
    public bool SettleDefault(AudioClip? clip, float videoSeconds)
    {
        if (StartChosen || clip is null || clip.IsEmpty || !clip.IsComplete || IsMeasured(clip, videoSeconds)) return false;
        _measured.SetTarget(clip);
        _measuredSeconds = videoSeconds;
        var start = Length == SongLengthChoice.WholeSong ? 0 : SongLoudness.MostEnergeticStart(SongLoudness.Of(clip), videoSeconds);
        var moved = Math.Abs(start - StartSeconds) > 1e-3;
        StartSeconds = start;
        return moved;
    }

    /// <summary>Whether the start is known for that song and length: chosen, or the default worked out for them.</summary>
    public bool IsSettled(AudioClip clip, float videoSeconds) => StartChosen || IsMeasured(clip, videoSeconds);

    // The whole song's length follows the start, so it does not call for another measure.
    private bool IsMeasured(AudioClip clip, float videoSeconds) =>
        _measured.TryGetTarget(out var measured) && ReferenceEquals(clip, measured)
        && (Length == SongLengthChoice.WholeSong || Math.Abs(videoSeconds - _measuredSeconds) < 0.01f);

    /// <summary>Plays the source from this part's start.</summary>
    public void Play(AudioSource source)
    {
        source.Play();
        if (StartSeconds > 0) source.Time = (float)StartSeconds;
    }
}
