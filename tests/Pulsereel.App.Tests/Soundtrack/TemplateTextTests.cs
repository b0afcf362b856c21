/*
 * Drives the change-text editor in a running app through taps and keys, and checks the texts on
 * the opened template. The constructor serves a one-template catalogue, opens that template and
 * stops at the editing panel, so each test starts with the editor closed and taps the change-text
 * button itself. xUnit builds a new instance per test, so edits in one test never reach another.
 * Type and Press send input and then step a frame, and TextOf reads the template's own text rather
 * than the editor's field.
 */
using System.Numerics;
using Pulsereel.App.Shell;
using Pulsereel.App.Tests.Templates;
using Pulsereel.App.TemplateText;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Soundtrack;

/// <summary>The change-text control's editor on a template whose texts are marked editable.</summary>
public sealed class TemplateTextTests : IDisposable
{
    private readonly CatalogueFixture _catalogue = new();
    private readonly AppHarness _app;

    public TemplateTextTests()
    {
        _catalogue.Add(new Template("Words", Slots: 1, Text: true, EditableTexts: true));
        _catalogue.Start();
        _app = _catalogue.App();
        var host = _app.Host!;
        // A row can exist before its data is filled in, so the wait also asks for a non-empty
        // assetName; tapping earlier could hit a row with no template behind it.
        Assert.True(host.StepUntil(() => _app.Panel(Panels.TemplateList).ActiveSelf && _app.Manager.TemplateContentHolder!.ChildCount == 1
            && _app.Manager.TemplateContentHolder.GetChild(0).GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName.Length > 0, maxFrames: 20 * 60));
        host.Tap(_app.Manager.TemplateContentHolder!.GetChild(0));
        // The download polls its progress every frame, so the wait is on the clock of the machine, not on frames.
        Assert.True(host.RunUntil(() => _app.Panel(Panels.Editing).ActiveSelf && _app.Manager.ChangeTextButton!.ActiveSelf, 20, realTime: true));
        // The null-conditional chain lets setup go on whether or not an interstitial is showing;
        // one left open would lie in the way of the taps in the tests.
        _app.Scene.Find("Interstitial")?.FindChild("Close")?.GetComponent<Button>()?.Click();
        host.Step();
    }

    /// <summary>
    /// Looked up on each use, so no test holds on to a stale component.
    /// </summary>
    private TemplateTextEditor Editor => _app.Scene.FindComponent<TemplateTextEditor>()!;

    private string TextOf(string name) => _app.Manager.Visualizers!.FindChild(name)!.GetComponent<Text>()!.Value;

    private void Type(string text)
    {
        // The input is only queued for the scene until a frame runs, so the step must follow
        // before anything is asserted.
        _app.Host!.TypeText(text);
        _app.Host.Step();
    }

    private void Press(Key key)
    {
        _app.Host!.PressKey(key);
        _app.Host.Step();
    }

    [Fact]
    public void Typed_text_shows_at_once_in_every_text_of_its_line_and_enter_keeps_it()
    {
        _app.Host!.Tap(_app.Manager.ChangeTextButton!);
        Assert.True(Editor.IsOpen);
        Assert.Equal(["Summer", "2026"], Editor.Fields.Select(f => f.Value));
        Assert.True(Editor.Fields[0].IsFocused);

        // Six presses empty the field, which works because the caret starts behind the last letter
        // of "Summer".
        for (var i = 0; i < "Summer".Length; i++) Press(Key.Backspace);
        Type("Καλοκαίρι ");
        Type("é\u0301");
        Press(Key.Backspace); // one grapheme: the e with its two accents
        Type("à Nice");
        Assert.Equal("Καλοκαίρι à Nice", TextOf("Title"));
        Assert.Equal("Καλοκαίρι à Nice", TextOf("TitleShadow"));
        Assert.Equal("2026", TextOf("Caption"));
        // The caret mark is drawn in the field's own text component; the exact matches above show
        // that it does not leak into the template's texts.
        Assert.Contains(InputField.CaretMark, Editor.Fields[0].TextComponent!.Value);

        Press(Key.Tab);
        // Tab moved the focus, so the "!" below lands behind "2026" and leaves the title line
        // alone.
        Assert.True(Editor.Fields[1].IsFocused);
        Type("!");
        Press(Key.Enter);
        Assert.False(Editor.IsOpen);
        Assert.Equal("2026!", TextOf("Caption"));
        Assert.Equal("Καλοκαίρι à Nice", TextOf("Title"));
        Assert.True(_app.Panel(Panels.Editing).ActiveSelf);
    }

    /// <summary>
    /// Turns two opposite corners into a box with a positive size, even when an axis is flipped.
    /// Two corners are enough only while the object is not rotated.
    /// </summary>
    private static Rect WorldBox(SceneObject o)
    {
        var rect = o.Rect!;
        var a = Vector2.Transform(rect.Rect.Min, rect.WorldMatrix);
        var b = Vector2.Transform(rect.Rect.Max, rect.WorldMatrix);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    [Fact]
    public void The_editor_leaves_the_text_being_edited_in_view_on_the_preview_undimmed()
    {
        _app.Host!.Tap(_app.Manager.ChangeTextButton!);
        _app.Host.Step();
        var overlay = _app.Scene.Find("TextEditorOverlay")!;
        var preview = WorldBox(_app.Scene.Find("PreviewFrame")!);
        // Where the title shows on the preview: its place in the template's canvas, scaled onto the preview.
        var template = WorldBox(_app.Scene.Find("RecorderCanvas")!);
        var title = WorldBox(_app.Manager.Visualizers!.FindChild("Title")!).Center;
        // Works per axis on fractions: a title centre a quarter of the way across the template
        // lands a quarter of the way across the preview, whatever the two sizes are.
        var shown = preview.Min + (title - template.Min) / template.Size * preview.Size;
        Assert.True(preview.Contains(shown));

        Assert.False(WorldBox(overlay.FindChild("Card")!).Contains(shown), "the card covers the title on the preview");
        // Collects the overlay's direct children, other than the card, that paint something with a
        // visible alpha over the title; names are compared so that a failure says which one it
        // was.
        var dimmed = overlay.Children.Where(c => c.GetComponent<Image>() is { Color.A: > 0 } && c.Name != "Card" && WorldBox(c).Contains(shown));
        Assert.Empty(dimmed.Select(c => c.Name));
        // The preview still takes the taps, so nothing under the editor answers them.
        Assert.Contains(overlay.Children, c => c.GetComponent<Image>() is { RaycastTarget: true } && WorldBox(c).Contains(shown));
    }

    [Fact]
    public void Each_line_shows_its_character_count_so_a_full_field_says_why_it_takes_no_more()
    {
        _app.Host!.Tap(_app.Manager.ChangeTextButton!);
        var limit = Editor.Fields[0].CharacterLimit;
        var counts = _app.Scene.Find("TextEditorOverlay")!.DepthFirst().Where(o => o.Name == TemplateTextEditor.CountName).Select(o => o.GetComponent<Text>()!).ToList();
        Assert.Equal(2, counts.Count);
        Assert.Equal($"6/{limit}", counts[0].Value); // "Summer"
        // Six places are already taken by "Summer", so limit - 6 of these letters fit and the rest
        // must be dropped instead of the whole input being refused.
        Type(new string('x', limit)); // more than the room left
        Assert.Equal($"{limit}/{limit}", counts[0].Value);
        Assert.Equal(limit, TextOf("Title").Length);
        Assert.NotEqual(counts[1].Color, counts[0].Color); // the full line's count stands out
    }

    [Fact]
    public void Escape_and_cancel_put_the_old_texts_back_without_leaving_the_template()
    {
        _app.Host!.Tap(_app.Manager.ChangeTextButton!);
        Type("xyz");
        Assert.Equal("Summerxyz", TextOf("Title"));
        // The panel check below matters as much as the text: the same Escape must close the editor
        // without also being taken as a step back to the list.
        Press(Key.Escape);
        Assert.False(Editor.IsOpen);
        Assert.Equal("Summer", TextOf("Title"));
        Assert.True(_app.Panel(Panels.Editing).ActiveSelf);
        Assert.NotNull(_app.Manager.Visualizers);

        // The controls: a tap on the second field focuses it; Cancel restores; Done keeps.
        _app.Host.Tap(_app.Manager.ChangeTextButton!);
        var card = _app.Scene.Find("TextEditorOverlay")!.FindChild("Card")!;
        // Children named "Field" come in line order, so index 1 is the caption.
        _app.Host.Tap(card.Children.Where(c => c.Name == "Field").ElementAt(1));
        Assert.True(Editor.Fields[1].IsFocused);
        Type("0");
        _app.Host.Tap(card.FindChild("CancelButton")!);
        Assert.Equal("2026", TextOf("Caption"));
        _app.Host.Tap(_app.Manager.ChangeTextButton!);
        // Reopening focuses the first field again, so the "1" goes to the title although the
        // caption had the focus before Cancel.
        Type("1");
        _app.Host.Tap(_app.Scene.Find("TextEditorOverlay")!.FindChild("Card")!.FindChild("DoneButton")!);
        Assert.False(Editor.IsOpen);
        Assert.Equal("Summer1", TextOf("Title"));
    }

    [Fact]
    public void A_line_longer_than_its_field_slides_so_the_caret_stays_inside_the_field()
    {
        _app.Host!.Tap(_app.Manager.ChangeTextButton!);
        var field = Editor.Fields[0];
        var box = field.SceneObject;
        Assert.NotNull(box.GetComponent<Mask>());
        var shown = field.TextComponent!;
        var device = (Pulsereel.Engine.Rendering.IGraphicsDevice)_app.Scene.Surface!;
        // The shown text's left edge in the field's own space.
        float TextLeft() => shown.Rect!.LocalPosition.X + shown.Rect.Rect.XMin;
        // Measures the text up to the caret plus the caret mark itself, so the whole mark has to
        // fit in the field and not just its left edge.
        float CaretRight() => TextLeft() + device.MeasureText(Pulsereel.Engine.Rendering.Font.Default,
            field.Value[..field.Caret] + InputField.CaretMark, shown.FontSize);

        // "Summer" and 34 wide letters make 40 characters. The 34 Backspaces further down return
        // to "Summer" only if each letter was accepted, so the field's limit must not drop below
        // 40.
        Type(new string('W', 34));
        Assert.True(field.Scroll > 0);
        Assert.InRange(CaretRight(), box.Rect!.Rect.XMin, box.Rect.Rect.XMax);

        Press(Key.Home);
        Assert.Equal(0, field.Scroll);
        Assert.InRange(TextLeft(), box.Rect.Rect.XMin, box.Rect.Rect.XMax);
        Press(Key.End);
        for (var i = 0; i < 34; i++) Press(Key.Backspace);
        // Once the text fits again the slide must go back to zero, or the short text would stay
        // shifted out of view.
        Assert.Equal(0, field.Scroll);
        Assert.Equal("Summer", TextOf("Title"));
    }

    public void Dispose()
    {
        // The app goes first, while the server it talks to is still up.
        _app.Dispose();
        _catalogue.Dispose();
    }
}
