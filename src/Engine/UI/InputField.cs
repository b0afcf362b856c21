using System.Globalization;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Engine.UI;

/// <summary>
/// A one-line text field. While focused, typed (and pasted) text goes in at the caret; Backspace and Delete remove one
/// character (a whole grapheme, so accents and surrogate pairs go at once), Left and Right move the caret, Home
/// and End jump; Ctrl+A selects the whole value, which the next typed text, Backspace or Delete then replaces (an arrow,
/// Home or End lets go of it). Keys are read through <see cref="Keys"/>, the capture of the screen that holds the field, so the
/// app underneath sees none of them. <see cref="TextComponent"/> shows the value with the caret; when the value
/// is wider than the text's box the text slides sideways so the caret stays in view (a <c>Mask</c> on an
/// ancestor clips what slides out).
/// </summary>
public sealed class InputField : Component
{
    public const string CaretMark = "|";

    public Text? TextComponent;
    public int CharacterLimit = 200;

    [NotCopied] private string _value = "";
    [NotCopied] private int _caret;
    [NotCopied] private float _scroll;
    [NotCopied] private float? _restX;

    /// <summary>Shown while the whole value is selected (Ctrl+A); none shows nothing.</summary>
    public SceneObject? SelectionMark;

    [NotCopied] private bool _allSelected;

    /// <summary>Whether the whole value is selected, so that what comes next replaces it.</summary>
    public bool AllSelected => _allSelected;

    /// <summary>The capture through which keys reach the field; null reads no keys (typed text still counts).</summary>
    [NotCopied] public KeyCapture? Keys;

    [NotCopied] public bool IsFocused;

    /// <summary>Raised after every change of <see cref="Value"/> by typing or editing.</summary>
    public event Action<string>? ValueChanged;

    public string Value
    {
        get => _value;
        set
        {
            _value = value ?? "";
            _caret = _value.Length;
            _allSelected = false;
            Show();
        }
    }

    /// <summary>How far (in canvas units) the shown text is slid left to keep the caret in view.</summary>
    public float Scroll => _scroll;

    /// <summary>The caret as a position in <see cref="Value"/> (between two graphemes).</summary>
    public int Caret => _caret;

    /// <summary>Inserts typed text at the caret, leaving out control characters and anything past the limit.</summary>
    public void Insert(string typed)
    {
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        RemoveSelected();
        var room = CharacterLimit - new StringInfo(_value).LengthInTextElements;
        if (room <= 0) return;
        var elements = new StringInfo(clean);
        if (elements.LengthInTextElements > room) clean = elements.SubstringByTextElements(0, room);
        _value = _value.Insert(_caret, clean);
        _caret += clean.Length;
        Changed();
    }

    /// <summary>Selects the whole value; an empty one has nothing to select.</summary>
    public void SelectAll()
    {
        _allSelected = _value.Length > 0;
        _caret = _value.Length;
        Show();
    }

    public void Backspace()
    {
        if (RemoveSelected())
        {
            Changed();
            return;
        }
        if (_caret == 0) return;
        var start = PreviousBoundary(_caret);
        _value = _value.Remove(start, _caret - start);
        _caret = start;
        Changed();
    }

    public void Delete()
    {
        if (RemoveSelected())
        {
            Changed();
            return;
        }
        if (_caret >= _value.Length) return;
        var end = NextBoundary(_caret);
        _value = _value.Remove(_caret, end - _caret);
        Changed();
    }

    public void MoveCaret(int graphemes)
    {
        // As in other fields, Left from a selection goes to its start and Right to its end.
        if (_allSelected)
        {
            _allSelected = false;
            _caret = graphemes < 0 ? 0 : _value.Length;
            Show();
            return;
        }
        for (; graphemes < 0 && _caret > 0; graphemes++) _caret = PreviousBoundary(_caret);
        for (; graphemes > 0 && _caret < _value.Length; graphemes--) _caret = NextBoundary(_caret);
        Show();
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (Input.Text.Length > 0) Insert(Input.Text);
        if (Keys is null) return;
        if (Input.ControlHeld && Keys.GetKeyDown(Key.A)) SelectAll();
        if (Keys.GetKeyDown(Key.Backspace)) Backspace();
        if (Keys.GetKeyDown(Key.Delete)) Delete();
        if (Keys.GetKeyDown(Key.Left)) MoveCaret(-1);
        if (Keys.GetKeyDown(Key.Right)) MoveCaret(1);
        if (Keys.GetKeyDown(Key.Home)) MoveCaret(-_value.Length);
        if (Keys.GetKeyDown(Key.End)) MoveCaret(_value.Length);
    }

    /// <summary>Gives or takes the focus; the caret shows only while focused.</summary>
    public void Focus(bool focused)
    {
        IsFocused = focused;
        Show();
    }

    /// <summary>Removes the selected value, if any; true when it did.</summary>
    private bool RemoveSelected()
    {
        if (!_allSelected) return false;
        _allSelected = false;
        _value = "";
        _caret = 0;
        return true;
    }

    private void Changed()
    {
        Show();
        ValueChanged?.Invoke(_value);
    }

    private void Show()
    {
        SelectionMark?.SetActive(_allSelected && IsFocused);
        if (TextComponent is null) return;
        TextComponent.Value = IsFocused ? _value.Insert(_caret, CaretMark) : _value;
        KeepCaretInView();
    }

    private void KeepCaretInView()
    {
        if (TextComponent?.Rect is not { } rect || TextComponent.SceneObject.Scene?.Surface is not IGraphicsDevice device) return;
        _restX ??= rect.AnchoredPosition.X;
        var font = TextComponent.Font ?? Font.Default;
        var width = rect.Rect.Width;
        var caretX = device.MeasureText(font, _value[.._caret], TextComponent.FontSize);
        var caretWidth = device.MeasureText(font, CaretMark, TextComponent.FontSize);
        var whole = device.MeasureText(font, TextComponent.Value, TextComponent.FontSize);
        if (caretX - _scroll < 0) _scroll = caretX;
        else if (caretX + caretWidth - _scroll > width) _scroll = caretX + caretWidth - width;
        // Never slide further than needed to show the end: deleting from the end brings the start back.
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, whole - width));
        rect.AnchoredPosition = rect.AnchoredPosition with { X = _restX.Value - _scroll };
    }

    private int NextBoundary(int index) => index + StringInfo.GetNextTextElementLength(_value, index);

    private int PreviousBoundary(int index)
    {
        var boundary = 0;
        for (var i = 0; i < index; i += StringInfo.GetNextTextElementLength(_value, i)) boundary = i;
        return boundary;
    }
}
