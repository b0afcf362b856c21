using System.Globalization;
using System.Numerics;
using Pulsereel.App.Session;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Soundtrack;

/// <summary>
/// The song-part control of the editing panel: the loudness of the template's song (its own or a chosen one) from
/// top to bottom, a window over the part the video uses that the user drags to move its start, and the length
/// choices beside it. It keeps the controller's <see cref="SongPart"/>: until the user drags, the window sits on the
/// most energetic part. The template starts again on the chosen part after each change.
/// </summary>
public sealed class SongPartStrip : Component
{
    public const int Rows = 48;

    /// <summary>The area the loudness rows fill; the window moves inside it.</summary>
    public SceneObject? loudness;
    public SceneObject? window;
    public Text? timeLabel;

    /// <summary>The length chips, in the order of <see cref="Choices"/>.</summary>
    public List<SceneObject> lengthChips = new();

    public Color rowColor = Color.FromHex("#A3A3BA");
    public Color chipColor = Color.FromHex("#282838");
    public Color chosenColor = Color.FromHex("#FF3D7F");

    public const string ReadingLabel = Pulsereel.Platform.Pickers.SongPartPane.ReadingLabel;

    /// <summary>How often the loudness of a song still being decoded is drawn again, in seconds.</summary>
    private const double RedrawSeconds = 0.5;

    // Weak, so a left template's song is not kept alive by the hidden strip.
    [NotCopied] private readonly WeakReference<AudioClip?> _shown = new(null);
    [NotCopied] private bool _complete;
    [NotCopied] private double _drawnAt;
    [NotCopied] private readonly List<Image> _rows = new();
    [NotCopied] private bool _dragging;

    /// <summary>The length choices, as the chips show them.</summary>
    public static readonly (SongLengthChoice Choice, double Seconds, string Label)[] Choices =
    [
        (SongLengthChoice.Template, 0, "Own"), (SongLengthChoice.Seconds, 15, "15 s"), (SongLengthChoice.Seconds, 30, "30 s"),
        (SongLengthChoice.Seconds, 60, "60 s"), (SongLengthChoice.WholeSong, 0, "Song"),
    ];

    private TemplateSession? Session => Scene.Services.Get<TemplateSession>();

    private SongPart? Part => Session?.SongPart;

    private AudioClip? Song => Session?.Sound is { } s && IsAlive(s) && s.Clip is { IsEmpty: false } clip ? clip : null;

    /// <summary>The template's own length: its animation state, else its song.</summary>
    private float OwnSeconds => Session?.Root is { } root && SceneObject.IsAlive(root) ? TemplateLength.Of(root) : 0;

    /// <summary>The video's length for the current choice.</summary>
    public float VideoSeconds => Part is { } p && Song is { } song ? p.VideoSeconds(OwnSeconds, song.Length) : 0;

    public void ChooseOwnLength() => ChooseLength(0);

    public void Choose15Seconds() => ChooseLength(1);

    public void Choose30Seconds() => ChooseLength(2);

    public void Choose60Seconds() => ChooseLength(3);

    public void ChooseWholeSong() => ChooseLength(4);

    private void ChooseLength(int index)
    {
        if (Part is not { } part) return;
        (part.Length, var seconds, _) = Choices[index];
        if (seconds > 0) part.Seconds = seconds;
        if (Song is { } song)
        {
            if (part.StartChosen) part.ChooseStart(part.StartSeconds, song.Length);
            else
            {
                // The default start is the loudest part of the new length.
                part.NewSong();
                part.SettleDefault(song, VideoSeconds);
            }
        }
        Show();
        RestartPreview();
    }

    protected override void Update()
    {
        if (Part is not { } part) return;
        var song = Song;
        _shown.TryGetTarget(out var shown);
        // A song still being decoded is drawn again as more of it comes in, so the strip fills as it is read.
        if (!ReferenceEquals(song, shown) || (song is not null && !_complete && (song.IsComplete || Time.TimeSinceStart - _drawnAt >= RedrawSeconds)))
        {
            _shown.SetTarget(song);
            _complete = song?.IsComplete ?? false;
            _drawnAt = Time.TimeSinceStart;
            DrawLoudness(song);
        }
        if (song is not null && part.SettleDefault(song, VideoSeconds)) RestartPreview();
        Drag(part, song);
        Show();
    }

    private void Drag(SongPart part, AudioClip? song)
    {
        if (song is null || loudness?.Rect is not { } area || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) _dragging = area.ContainsWorldPoint(touch.CanvasPosition);
        if (!_dragging) return;
        var r = area.Rect;
        var local = Vector3.Transform(new Vector3(touch.CanvasPosition, 0), Matrix4x4.Invert(area.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity);
        var fromTop = Math.Clamp((r.YMax - local.Y) / Math.Max(1, r.Height), 0, 1);
        // The finger holds the middle of the window.
        part.ChooseStart(fromTop * song.Length - VideoSeconds / 2, song.Length);
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            _dragging = false;
            RestartPreview();
        }
    }

    /// <summary>The template plays again from the part's start.</summary>
    private void RestartPreview()
    {
        if (Scene.Services.Get<TemplatePlayback>() is { } playback && Song is not null) StartTask(playback.Restart());
    }

    private void DrawLoudness(AudioClip? song)
    {
        if (loudness is null) return;
        if (_rows.Count == 0)
            for (var i = 0; i < Rows; i++)
            {
                var row = loudness.Add(new SceneObject("Row" + i, isUi: true));
                var image = row.AddComponent<Image>();
                image.Color = rowColor;
                image.RaycastTarget = false;
                _rows.Add(image);
            }
        window?.SetAsLastSibling();
        var steps = song is null ? [] : SongLoudness.Of(song);
        var levels = new float[Rows];
        for (var i = 0; i < Rows && steps.Length > 0; i++)
        {
            var from = i * steps.Length / Rows;
            var to = Math.Max(from + 1, (i + 1) * steps.Length / Rows);
            for (var k = from; k < to && k < steps.Length; k++) levels[i] = Math.Max(levels[i], steps[k]);
        }
        var loudest = Math.Max(1e-9f, levels.DefaultIfEmpty(0).Max());
        for (var i = 0; i < Rows; i++)
        {
            var rect = _rows[i].SceneObject.Rect!;
            // Loudness on a root scale, so quiet parts still show; a share of the strip's width, which a wide
            // window's layout changes.
            var width = 0.08f + 0.92f * MathF.Sqrt(levels[i] / loudest);
            rect.AnchorMin = new Vector2(0, 1 - (i + 1) / (float)Rows);
            rect.AnchorMax = new Vector2(width, 1 - i / (float)Rows);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = new Vector2(0, -2);
        }
    }

    /// <summary>The window, the time label and the chips for the current part.</summary>
    private void Show()
    {
        if (Part is not { } part) return;
        var song = Song;
        // Until the song is there and its start is known, the strip says so instead of showing an empty strip or a
        // start that is about to move.
        var ready = song is not null && song.Length > 0 && part.IsSettled(song, VideoSeconds);
        foreach (var row in _rows) row.SceneObject.SetActive(song is not null && song.Length > 0);
        if (window?.Rect is { } w)
        {
            window.SetActive(ready);
            if (ready)
            {
                var top = (float)(part.StartSeconds / song.Length);
                var size = Math.Clamp(VideoSeconds / song.Length, 0.02f, 1);
                w.AnchorMin = new Vector2(0, Math.Max(0, 1 - top - size));
                w.AnchorMax = new Vector2(1, 1 - top);
                w.Pivot = new Vector2(0.5f, 0.5f);
                w.AnchoredPosition = Vector2.Zero;
                w.SizeDelta = Vector2.Zero;
            }
        }
        if (timeLabel is not null)
            timeLabel.Value = !ready ? ReadingLabel : $"{Clock(part.StartSeconds)} · {VideoSeconds.ToString("0", CultureInfo.InvariantCulture)} s";
        for (var i = 0; i < lengthChips.Count && i < Choices.Length; i++)
        {
            var chosen = Choices[i].Choice == part.Length && (part.Length != SongLengthChoice.Seconds || Math.Abs(Choices[i].Seconds - part.Seconds) < 0.01);
            if (lengthChips[i].GetComponent<Image>() is { } chip) chip.Color = chosen ? chosenColor : chipColor;
        }
    }

    private static string Clock(double seconds) => $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}";
}
