using Pulsereel.App.Session;
using Pulsereel.Engine.Audio;
using Pulsereel.Platform.Pickers;

namespace Pulsereel.App.Soundtrack;

/// <summary>
/// The part of a song previewed in the song chooser: its loudness, the window the user drags and the length chosen
/// beside it, kept as a <see cref="SongPart"/> of its own until the song is picked. By default the window sits on the
/// song's most energetic part. The preview plays the window over and over.
/// </summary>
public sealed class SongPartPreview(Func<float> ownSeconds) : ISongPartChoice
{
    private readonly SongPart _part = new();
    private AudioClip? _clip;
    private float[] _loudness = [];
    private bool _measuredWhole;

    /// <summary>The file previewed, or null before the first preview.</summary>
    public string? Path { get; private set; }

    /// <summary>The choice as the video would use it.</summary>
    public SongPart Part => _part;

    public IReadOnlyList<float> Loudness
    {
        get
        {
            Measure();
            return _loudness;
        }
    }

    public double SongSeconds => _clip?.Length ?? 0;

    public double StartSeconds => _part.StartSeconds;

    public bool IsStartKnown => _clip is { IsEmpty: false } clip && _part.IsSettled(clip, (float)PartSeconds);

    public double PartSeconds => _clip is null ? 0 : _part.VideoSeconds(ownSeconds(), _clip.Length);

    public IReadOnlyList<string> LengthLabels { get; } = SongPartStrip.Choices.Select(c => c.Label).ToArray();

    public int LengthIndex => Array.FindIndex(SongPartStrip.Choices, c =>
        c.Choice == _part.Length && (c.Choice != SongLengthChoice.Seconds || Math.Abs(c.Seconds - _part.Seconds) < 0.01));

    /// <summary>Raised when the window moved: the preview goes on from its start.</summary>
    public event Action? Moved;

    /// <summary>A new song is previewed, with the length the template has now; the window goes to its default.</summary>
    public void Begin(string path, SongPart current)
    {
        Path = path;
        _clip = null;
        _loudness = [];
        _measuredWhole = false;
        _part.Length = current.Length;
        _part.Seconds = current.Seconds;
        _part.NewSong();
    }

    /// <summary>The previewed song plays: its loudness so far, and once it has decoded to its end, the window on its loudest part.</summary>
    public void Decoded(AudioClip clip)
    {
        _clip = clip;
        _measuredWhole = false;
        Measure();
    }

    /// <summary>A song still decoding is measured again when it is whole (and the window settles then).</summary>
    private void Measure()
    {
        if (_clip is null || _measuredWhole) return;
        var whole = _clip.IsComplete;
        if (_loudness.Length > 0 && !whole) return;
        _measuredWhole = whole;
        var steps = SongLoudness.Of(_clip);
        var loudest = steps.Length == 0 ? 0 : steps.Max();
        _loudness = loudest <= 0 ? new float[steps.Length] : steps.Select(s => s / loudest).ToArray();
        if (_part.SettleDefault(_clip, (float)PartSeconds)) Moved?.Invoke();
    }

    public void ChooseLength(int index)
    {
        if (index < 0 || index >= SongPartStrip.Choices.Length) return;
        (_part.Length, var seconds, _) = SongPartStrip.Choices[index];
        if (seconds > 0) _part.Seconds = seconds;
        if (_clip is null) return;
        if (_part.StartChosen) _part.ChooseStart(_part.StartSeconds, _clip.Length);
        else
        {
            // The default window is the loudest part of the new length.
            _part.NewSong();
            _part.SettleDefault(_clip, (float)PartSeconds);
        }
        Moved?.Invoke();
    }

    public void ChooseStart(double seconds)
    {
        if (_clip is null) return;
        _part.ChooseStart(seconds, _clip.Length);
        Moved?.Invoke();
    }

    /// <summary>Keeps the preview on <paramref name="source"/> inside the window: back to its start at its end.</summary>
    public void Loop(AudioSource? source)
    {
        if (_clip is null || source is null || !ReferenceEquals(source.Clip, _clip) || !source.IsPlaying) return;
        Measure();
        var time = source.Time;
        if (time >= StartSeconds + PartSeconds || time < StartSeconds - 0.5) source.Time = (float)StartSeconds;
    }

    /// <summary>Whether this preview was of the song at <paramref name="path"/>.</summary>
    public bool IsOf(string path) => Path is not null && _clip is not null
        && string.Equals(System.IO.Path.GetFullPath(Path), System.IO.Path.GetFullPath(path), StringComparison.Ordinal);
}
