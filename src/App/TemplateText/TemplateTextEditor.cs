using Pulsereel.App.Drafts;
using Pulsereel.App.Session;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.App.TemplateText;

/// <summary>
/// The editor behind the change-text control: one field for each line of editable text of the template being
/// edited. What is typed shows at once in the running template (and so in a recording); Enter or Done keeps it,
/// Escape or Cancel puts the old texts back. While open it holds the keys, so the back key closes the editor
/// and does not leave the template.
/// </summary>
public sealed class TemplateTextEditor : Component
{
    public const int OverlaySortOrder = 15000;
    public const float FieldHeight = 96;
    public const string NothingToEditToast = "This template has no text to change.";

    [NotCopied] public UiKit? Kit;

    /// <summary>The editing panel's preview of the template, which the editor leaves in view.</summary>
    [NotCopied] public SceneObject? Preview;

    [NotCopied] private SceneObject? _overlay;
    [NotCopied] private KeyCapture? _keys;
    [NotCopied] private readonly List<Line> _lines = new();
    [NotCopied] private int _focused;

    public bool IsOpen => SceneObject.IsAlive(_overlay);

    /// <summary>The editor's fields in order, while it is open.</summary>
    public IReadOnlyList<InputField> Fields => _lines.Select(l => l.Field).ToList();

    private sealed record Line(string Key, InputField Field, List<(Text Text, string Before)> Texts);

    /// <summary>Opens the editor for the editable texts of the template being edited.</summary>
    public void ChangeText()
    {
        if (IsOpen || Kit is null) return;
        var root = Scene.Services.Get<TemplateSession>()?.Root;
        if (!SceneObject.IsAlive(root)) return;
        var groups = root!.GetComponentsInChildren<EditableText>(includeInactive: true)
            .Where(e => e.SceneObject.GetComponent<Text>() is not null)
            .GroupBy(e => e.key).ToList();
        if (groups.Count == 0)
        {
            // The control is shown by the catalogue's flag; a package without marked texts must still answer the tap.
            Log.Warning("Text editor: this template marks no text as editable.");
            Scene.Services.Get<Toast>()?.Show(NothingToEditToast);
            return;
        }
        Build(Kit, groups);
    }

    /// <summary>The name of each line's character count ("5/24").</summary>
    public const string CountName = "Count";

    private void Build(UiKit ui, List<IGrouping<string, EditableText>> groups)
    {
        var t = ui.Theme;
        var overlay = new SceneObject("TextEditorOverlay", isUi: true);
        overlay.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
        ui.Scene.Place(overlay);
        var height = 260 + groups.Count * (FieldHeight + 70);
        var preview = PreviewBox(ui.Scene.ReferenceSize);
        Scrim(ui, overlay, preview);
        var card = ui.Card("Card", overlay, CardLayout(ui.Scene.ReferenceSize, preview, height, TextInLowerHalf(groups[0].First())), t.Surface);
        ui.Label("Heading", card, Layout.TopLeft(40, 30, 560, 60), "Edit text", 40, TextAnchor.MiddleLeft, bold: true);
        _keys = Input.CaptureKeys();
        var y = 110f;
        foreach (var group in groups)
        {
            var first = group.First();
            ui.Label("Label", card, Layout.TopLeft(40, y, 560, 44), first.label, 26, TextAnchor.MiddleLeft, color: t.TextSecondary);
            var box = ui.Card("Field", card, Layout.TopLeft(40, y + 50, 560, FieldHeight), t.SurfaceHigh, t.Small);
            // Behind the value: the mark of a Ctrl+A selection.
            var selection = UiKit.Fill(box, "Selection", Layout.Fill(12, 12, 12, 12), t.Accent.WithAlpha(0.45f), takesTaps: false);
            selection.SetActive(false);
            var shown = ui.Label("Value", box, Layout.Fill(left: 24, right: 24), "", 36, TextAnchor.MiddleLeft);
            shown.Wrap = false;
            // A long line slides inside the field; the mask keeps it off the card.
            box.AddComponent<Mask>();
            var field = box.AddComponent<InputField>();
            field.TextComponent = shown;
            field.Keys = _keys;
            field.SelectionMark = selection;
            field.CharacterLimit = Math.Max(1, first.maxLength);
            // The count beside the label, so a field that stops taking characters says why.
            var count = ui.Label(CountName, card, Layout.TopLeft(440, y, 160, 44), "", 26, TextAnchor.MiddleRight, color: t.TextSecondary);
            void ShowCount(string value)
            {
                var length = new System.Globalization.StringInfo(value).LengthInTextElements;
                count.Value = $"{length}/{field.CharacterLimit}";
                count.Color = length >= field.CharacterLimit ? t.Accent : t.TextSecondary;
            }
            var texts = group.Select(e => e.SceneObject.GetComponent<Text>()!).Select(x => (x, x.Value)).ToList();
            field.Value = texts[0].Value;
            ShowCount(field.Value);
            field.ValueChanged += value =>
            {
                foreach (var (text, _) in texts) text.Value = value;
                ShowCount(value);
            };
            var index = _lines.Count;
            box.AddComponent<Button>().Clicked += () => Focus(index);
            _lines.Add(new Line(group.Key, field, texts));
            y += FieldHeight + 70;
        }
        ui.PillButton("CancelButton", card, Layout.BottomCenter(36, 260, 84), "Cancel", background: t.SurfaceHigh).Rect!.AnchoredPosition = new(-145, 36);
        ui.PillButton("DoneButton", card, Layout.BottomCenter(36, 260, 84), "Done").Rect!.AnchoredPosition = new(145, 36);
        card.FindChild("CancelButton")!.GetComponent<Button>()!.Clicked += Cancel;
        card.FindChild("DoneButton")!.GetComponent<Button>()!.Clicked += Done;
        _overlay = overlay;
        Focus(0);
    }

    /// <summary>The card's width and its distance from the window's edges and the preview.</summary>
    public const float CardWidth = 640, Margin = 24;

    /// <summary>
    /// The preview of the template in the overlay's canvas units (from its top left), or null without one: what is
    /// typed shows there at once, so the editor leaves it in view.
    /// </summary>
    private Rect? PreviewBox(System.Numerics.Vector2 canvas)
    {
        if (Preview?.Rect is not { } rect || !Preview.ActiveInHierarchy) return null;
        var world = WorldBox(rect);
        return new Rect(world.X + canvas.X / 2, canvas.Y / 2 - world.YMax, world.Width, world.Height);
    }

    private static Rect WorldBox(RectTransform rect)
    {
        var local = rect.Rect;
        var a = System.Numerics.Vector2.Transform(local.Min, rect.WorldMatrix);
        var b = System.Numerics.Vector2.Transform(local.Max, rect.WorldMatrix);
        var min = System.Numerics.Vector2.Min(a, b);
        var max = System.Numerics.Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Whether the text lies in the lower half of its template's canvas.</summary>
    private static bool TextInLowerHalf(EditableText text)
    {
        var canvas = text.SceneObject.Parent;
        while (canvas is not null && canvas.GetComponent<Canvas>() is null) canvas = canvas.Parent;
        if (canvas?.Rect is not { } frame || text.SceneObject.Rect is not { } own) return false;
        return WorldBox(own).Center.Y < WorldBox(frame).Center.Y;
    }

    /// <summary>
    /// Beside the preview when the window is wide enough (the wide layout), else at the bottom of the window, or at
    /// the top when the text being edited sits in the template's lower half.
    /// </summary>
    private static Layout CardLayout(System.Numerics.Vector2 canvas, Rect? preview, float height, bool textLow)
    {
        if (preview is not { } box) return Layout.Center(CardWidth, height, 0, 120);
        var right = canvas.X - box.XMax;
        if (right >= CardWidth + 2 * Margin)
            return Layout.TopLeft(box.XMax + (right - CardWidth) / 2, Math.Max(Margin, (canvas.Y - height) / 2), CardWidth, height);
        return textLow ? Layout.TopCenter(Margin, CardWidth, height) : Layout.BottomCenter(Margin, CardWidth, height);
    }

    /// <summary>Dims everything but the preview; the preview itself takes taps without showing it.</summary>
    private static void Scrim(UiKit ui, SceneObject overlay, Rect? preview)
    {
        var scrim = ui.Theme.Scrim;
        if (preview is not { } box)
        {
            ui.Fill("Scrim", overlay, Layout.Fill(), scrim);
            return;
        }
        var canvas = ui.Scene.ReferenceSize;
        ui.Fill("Scrim", overlay, Layout.TopLeft(0, 0, canvas.X, box.Y), scrim);
        ui.Fill("ScrimBelow", overlay, Layout.TopLeft(0, box.YMax, canvas.X, canvas.Y - box.YMax), scrim);
        ui.Fill("ScrimLeft", overlay, Layout.TopLeft(0, box.Y, box.X, box.Height), scrim);
        ui.Fill("ScrimRight", overlay, Layout.TopLeft(box.XMax, box.Y, canvas.X - box.XMax, box.Height), scrim);
        ui.Fill("PreviewCover", overlay, Layout.TopLeft(box.X, box.Y, box.Width, box.Height), Color.Clear);
    }

    private void Focus(int index)
    {
        _focused = Math.Clamp(index, 0, _lines.Count - 1);
        for (var i = 0; i < _lines.Count; i++) _lines[i].Field.Focus(i == _focused);
    }

    /// <summary>Keeps what was typed.</summary>
    public void Done()
    {
        if (!IsOpen) return;
        Log.Info($"Text editor: {string.Join(", ", _lines.Select(l => $"{l.Key} = \"{l.Field.Value}\""))}");
        Close();
        Scene.Services.Get<DraftKeeper>()?.TextsEdited();
    }

    /// <summary>Puts the template's texts back as they were.</summary>
    public void Cancel()
    {
        if (!IsOpen) return;
        foreach (var line in _lines)
            foreach (var (text, before) in line.Texts)
                text.Value = before;
        Close();
    }

    private void Close()
    {
        _keys?.Dispose();
        _keys = null;
        _lines.Clear();
        Scene.Destroy(_overlay);
        _overlay = null;
    }

    protected override void Update()
    {
        if (!IsOpen || _keys is null) return;
        // A template that went away (a recording ended, the user left) takes the editor with it.
        if (!SceneObject.IsAlive(Scene.Services.Get<TemplateSession>()?.Root) || _lines.Any(l => l.Texts.Any(x => !IsAlive(x.Text))))
        {
            Close();
            return;
        }
        if (_keys.BackPressed) Cancel();
        else if (_keys.GetKeyDown(Key.Enter)) Done();
        else if (_keys.GetKeyDown(Key.Tab) || _keys.GetKeyDown(Key.Down)) Focus((_focused + 1) % _lines.Count);
        else if (_keys.GetKeyDown(Key.Up)) Focus((_focused + _lines.Count - 1) % _lines.Count);
    }

    protected override void OnDestroy() => _keys?.Dispose();
}
