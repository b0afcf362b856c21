/*
 * Walks through the song chooser and the template text editor in a real window and judges them by
 * the pixels drawn as well as by their state. It opens a template with editable texts, previews
 * one song, picks another and then types into the text editor. The pictures are taken in that
 * order, and the one of the chooser serves again as the reference that shows it has gone after the
 * pick. Actions are called directly on buttons and components, with frames stepped in between so
 * that the window can draw the result.
 */
using Pulsereel.App.Shell;
using Pulsereel.App.Soundtrack;
using Pulsereel.App.Tests.Templates;
using Pulsereel.App.TemplateText;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Pickers;
using Pulsereel.TestSupport;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Soundtrack;

/// <summary>The song chooser and the text editor in a real window, with screenshots of each.</summary>
[Collection(WindowCollection.Name)]
public class SoundtrackTourTests
{
    [SkippableFact]
    public void The_song_chooser_and_the_text_editor_in_a_window()
    {
        // Comes before anything is created, so without a display no songs are encoded and no
        // window is opened.
        Display.Require();
        using var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Words", Slots: 1, Text: true, EditableTexts: true));
        catalogue.Start();
        using var music = new TempFolder("pulsereel-music");
        Directory.CreateDirectory(music.Combine("Road trip"));
        // The lengths reach past a minute to test the minutes format, and the Greek name needs
        // letters outside the Latin alphabet.
        foreach (var (name, seconds) in new[] { ("Morning run.ogg", 187), ("Night drive.mp3", 64), ("Ελληνικό τραγούδι.wav", 5) })
            MediaTool.Ffmpeg("-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-ac", "2", music.Combine(name));

        // Declared last, so it is disposed first: the window and its app close before the music
        // folder and the catalogue are removed.
        using var tour = new WindowTour("Pulsereel songs", "songs", catalogue.Settings());
        var app = tour.App;
        var picker = new DesktopMediaPicker(app.Scene, music.Path);
        app.Scene.Services.Add<IMediaPicker>(picker);
        var gm = app.Manager;
        Assert.True(tour.StepUntil(() => gm.TemplateContentHolder!.ChildCount == 1 && gm.TemplateContentHolder.GetChild(0).GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName.Length > 0));
        gm.TemplateContentHolder!.GetChild(0).GetComponent<Button>()!.Click();
        // An interstitial may stand in the way of the editing panel, so either one ends this wait.
        // It is closed if present, and the next wait then needs the panel itself.
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf || app.Scene.Find("Close") is not null));
        app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.ChangeSoundButton!.ActiveSelf));

        gm.ChangeSoundButton!.GetComponent<Button>()!.Click();
        // While there is no browser the count is null, which does not equal 3, so the wait goes
        // on. Lengths are checked on song rows alone, because the "Road trip" folder is listed as
        // well.
        var listed = tour.StepUntil(() => picker.Browser?.Rows.Count(r => r.Kind == AudioBrowser.RowKind.Song) == 3
            && picker.Browser.Rows.Where(r => r.Kind == AudioBrowser.RowKind.Song).All(r => r.View.FindChild("Length")!.GetComponent<Text>()!.Value.Length > 0), 600);
        // On failure the message lists the rows with their lengths, which shows whether a song was
        // missing or its length had not arrived.
        Assert.True(listed, string.Join("; ", picker.Browser?.Rows.Select(r => $"{r.Kind} {r.Path} '{r.View.FindChild("Length")?.GetComponent<Text>()?.Value}'") ?? ["no browser"]));
        var browser = picker.Browser!;
        var songs = app.Scene.FindComponent<SoundtrackPicker>()!;
        // Has to be set before the pick, since the clip's name is later compared with the bare
        // file name.
        songs.HomeFolder = music.Path;
        browser.TogglePreview(browser.Rows.First(r => r.Kind == AudioBrowser.RowKind.Song).Path);
        tour.Step(30);
        // Under the list, the previewed song's loudness with the window over the part the video would use.
        Assert.True(tour.StepUntil(() => songs.PartPreview.SongSeconds > 0 && browser.Part!.Window.ActiveSelf, 1200));
        Assert.True(tour.DrawnShare(browser.Part!.Strip) > 0.5, "the loudness strip is drawn");
        Assert.True(tour.DrawnShare(browser.Part.Window) > 0.5, "the window is drawn on the strip");
        var chooser = tour.Still();
        tour.Shot("1-chooser", chooser);
        Assert.True(tour.DrawnShare(Root(browser.SceneObject)) > 0.2, "the chooser shows over the editing panel");
        var morning = browser.Rows.Single(r => r.Path.EndsWith("Morning run.ogg")).View.FindChild("Length")!;
        // 187 seconds are 3 × 60 + 7.
        Assert.Equal("3:07", morning.GetComponent<Text>()!.Value);
        var lengthShown = tour.DrawnShare(morning);
        // Thin digits cover little of their region, so one per cent is enough to tell drawn text
        // from an empty label.
        Assert.True(lengthShown > 0.01, $"the song's length is not drawn ({lengthShown:P1} of its region)");
        browser.Activate(browser.Rows.Single(r => r.Path.EndsWith("Night drive.mp3")));
        Assert.True(tour.StepUntil(() => !songs.IsBusy && gm.defaultsound!.Clip!.Name == "Night drive.mp3"));
        tour.Step(30);
        var picked = tour.Still();
        tour.Shot("2-picked", picked);
        // Had the chooser stayed open, the two pictures would be nearly the same; a change of more
        // than a fifth shows that it left the screen.
        Assert.True(WindowPixels.ChangedShare(picked, chooser, null) > 0.2, "the chooser went away once a song was picked");

        gm.ChangeTextButton!.GetComponent<Button>()!.Click();
        var editor = app.Scene.FindComponent<TemplateTextEditor>()!;
        Assert.True(editor.IsOpen);
        // Mixes Greek with an accented Latin letter, so the drawing check below covers both
        // scripts in one line.
        editor.Fields[0].Value = "Καλοκαίρι à Nice";
        editor.Fields[0].Focus(true);
        tour.Step(18);
        var texts = tour.Still();
        tour.Shot("3-text-editor", texts);
        Assert.True(tour.DrawnShare(Root(editor.Fields[0].SceneObject)) > 0.1, "the text editor shows over the editing panel");
        var typedShown = tour.DrawnShare(editor.Fields[0].TextComponent!.SceneObject);
        Assert.True(typedShown > 0.01, $"the typed text is not drawn ({typedShown:P1} of its line)");
        editor.Done();
    }

    /// <summary>
    /// Climbs to the topmost ancestor, so that the drawn share is measured over the whole tree an
    /// object belongs to; an object without a parent is returned as it is.
    /// </summary>
    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent is { } parent) o = parent;
        return o;
    }
}
