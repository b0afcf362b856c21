using System.Globalization;
using System.Numerics;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The song chooser's strip under its list while a song is previewed: the song's loudness from left to right, a window
/// over the part the video would use that the user drags to move its start, the start and length as text, and the
/// length chips beside it. It shows what an <see cref="ISongPartChoice"/> holds and tells it what the user chose.
/// </summary>
public sealed class SongPartPane : Component
{
    public const float Height = 250;
    public const int Columns = 64;

    [NotCopied] private ISongPartChoice? _choice;
    [NotCopied] private SceneObject _strip = null!;
    [NotCopied] private SceneObject _window = null!;
    [NotCopied] private Text _label = null!;
    [NotCopied] private readonly List<Image> _columns = new();
    [NotCopied] private readonly List<SceneObject> _chips = new();
    [NotCopied] private IReadOnlyList<float>? _drawn;
    [NotCopied] private bool _dragging;
    [NotCopied] private bool _songKnown;

    /// <summary>Where the window starts while a finger moves it; the choice hears of it when the finger lifts.</summary>
    [NotCopied] private double? _dragStart;

    /// <summary>The loudness area the window moves in.</summary>
    public SceneObject Strip => _strip;

    public SceneObject Window => _window;

    /// <summary>The chips, in the order of the choice's lengths.</summary>
    public IReadOnlyList<SceneObject> Chips => _chips;

    /// <summary>The start and length as the pane shows them ("0:42 · 30 s").</summary>
    public string Label => _label.Value;

    /// <summary>Builds the pane along the bottom of <paramref name="parent"/>, hidden until <see cref="Show"/>.</summary>
    public static SongPartPane Build(SceneObject parent, ISongPartChoice choice)
    {
        var root = UiKit.Child(parent, "SongPart", Layout.Bottom(Height));
        root.AddComponent<Image>().Color = Palette.Surface;
        var pane = root.AddComponent<SongPartPane>();
        pane._choice = choice;
        UiKit.Label(root, "Title", Layout.TopLeft(30, 8, 360, 44), "Part of the song", 26, TextAnchor.MiddleLeft, bold: true);
        pane._label = UiKit.Label(root, "Time", Layout.TopRight(30, 8, 300, 44), "", 26, TextAnchor.MiddleRight, color: Palette.TextSecondary);
        pane._strip = UiKit.Child(root, "Loudness", Layout.Fill(left: 30, top: 58, right: 30, bottom: 76));
        pane._strip.AddComponent<Image>().Color = Palette.SurfaceHigh;
        for (var i = 0; i < Columns; i++)
        {
            var column = UiKit.Child(pane._strip, "Column" + i, new Layout(new(i / (float)Columns, 0), new((i + 1) / (float)Columns, 0), new(0.5f, 0), Vector2.Zero, new(-2, 0)));
            var image = column.AddComponent<Image>();
            image.Color = Palette.TextSecondary;
            image.RaycastTarget = false;
            pane._columns.Add(image);
        }
        pane._window = UiKit.Child(pane._strip, "Window", Layout.Fill());
        var frame = pane._window.AddComponent<Image>();
        frame.Color = new Color(Palette.Accent.R, Palette.Accent.G, Palette.Accent.B, 0.35f);
        frame.RaycastTarget = false;
        var chips = UiKit.Child(root, "Lengths", Layout.Bottom(56, 12, 30));
        var row = chips.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        for (var i = 0; i < choice.LengthLabels.Count; i++)
        {
            var index = i;
            var chip = UiKit.Child(chips, "Length" + i, Layout.Sized(118, 52));
            chip.AddComponent<Image>().Color = Palette.SurfaceHigh;
            UiKit.Label(chip, "Label", Layout.Fill(), choice.LengthLabels[i], 24, bold: true);
            chip.AddComponent<Button>().Clicked += () => pane.ChooseLength(index);
            pane._chips.Add(chip);
        }
        root.SetActive(false);
        return pane;
    }

    /// <summary>Shows the pane (a song is being previewed) or hides it.</summary>
    public void Show(bool shown)
    {
        if (SceneObject.ActiveSelf != shown) SceneObject.SetActive(shown);
        _drawn = null;
        _songKnown = false;
        _window.SetActive(false);
        _dragging = false;
        _dragStart = null;
    }

    public void ChooseLength(int index)
    {
        if (_choice is null || index < 0 || index >= _choice.LengthLabels.Count) return;
        _choice.ChooseLength(index);
        Refresh();
    }

    protected override void Update()
    {
        if (_choice is null) return;
        // Until the start is known (the whole song read), the strip says so rather than show a part of it stretched.
        var steps = _choice.IsStartKnown ? _choice.Loudness : [];
        if (!ReferenceEquals(steps, _drawn) && !(steps.Count == 0 && _drawn is { Count: 0 })) DrawLoudness(steps);
        Drag(_choice);
        Refresh();
    }

    private void Drag(ISongPartChoice choice)
    {
        if (!choice.IsStartKnown || choice.SongSeconds <= 0 || _strip.Rect is not { } area || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) _dragging = area.ContainsWorldPoint(touch.CanvasPosition);
        if (!_dragging) return;
        var r = area.Rect;
        var local = Vector3.Transform(new Vector3(touch.CanvasPosition, 0), Matrix4x4.Invert(area.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity);
        var along = Math.Clamp((local.X - r.XMin) / Math.Max(1, r.Width), 0, 1);
        // The finger holds the middle of the window.
        _dragStart = Math.Clamp(along * choice.SongSeconds - choice.PartSeconds / 2, 0, Math.Max(0, choice.SongSeconds - 1));
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            _dragging = false;
            choice.ChooseStart(_dragStart.Value);
            _dragStart = null;
        }
    }

    private void DrawLoudness(IReadOnlyList<float> steps)
    {
        _drawn = steps;
        for (var i = 0; i < Columns; i++)
        {
            float level = 0;
            var from = i * steps.Count / Columns;
            var to = Math.Max(from + 1, (i + 1) * steps.Count / Columns);
            for (var k = from; k < to && k < steps.Count; k++) level = Math.Max(level, steps[k]);
            var rect = _columns[i].SceneObject.Rect!;
            // Loudness on a root scale, so quiet parts still show.
            var height = steps.Count == 0 ? 0 : 0.06f + 0.94f * MathF.Sqrt(Math.Clamp(level, 0, 1));
            rect.AnchorMax = new Vector2(rect.AnchorMax.X, height);
        }
    }

    /// <summary>The window, the label and the chips for the current choice.</summary>
    private void Refresh()
    {
        if (_choice is not { } choice) return;
        var song = choice.IsStartKnown ? choice.SongSeconds : 0;
        // The window shows once the song's length and the window's start are known.
        if (_songKnown != song > 0) _window.SetActive(_songKnown = song > 0);
        var start = _dragStart ?? choice.StartSeconds;
        if (song > 0 && _window.Rect is { } w)
        {
            var left = (float)Math.Clamp(start / song, 0, 1);
            var width = (float)Math.Clamp(choice.PartSeconds / song, 0.02, 1);
            w.AnchorMin = new Vector2(left, 0);
            w.AnchorMax = new Vector2(Math.Min(1, left + width), 1);
            w.AnchoredPosition = Vector2.Zero;
            w.SizeDelta = Vector2.Zero;
        }
        _label.Value = song > 0 ? $"{Clock(start)} · {choice.PartSeconds.ToString("0", CultureInfo.InvariantCulture)} s" : ReadingLabel;
        for (var i = 0; i < _chips.Count; i++)
            if (_chips[i].GetComponent<Image>() is { } chip) chip.Color = i == choice.LengthIndex ? Palette.Accent : Palette.SurfaceHigh;
    }

    public const string ReadingLabel = "Reading the song…";

    private static string Clock(double seconds) => $"{(int)(seconds / 60)}:{(int)(seconds % 60):00}";
}
