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
        Display.Require();
        using var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Words", Slots: 1, Text: true, EditableTexts: true));
        catalogue.Start();
        using var music = new TempFolder("pulsereel-music");
        Directory.CreateDirectory(music.Combine("Road trip"));
        foreach (var (name, seconds) in new[] { ("Morning run.ogg", 187), ("Night drive.mp3", 64), ("Ελληνικό τραγούδι.wav", 5) })
            MediaTool.Ffmpeg("-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-ac", "2", music.Combine(name));

        using var tour = new WindowTour("Pulsereel songs", "songs", catalogue.Settings());
        var app = tour.App;
        var picker = new DesktopMediaPicker(app.Scene, music.Path);
        app.Scene.Services.Add<IMediaPicker>(picker);
        var gm = app.Manager;
        bool RunUntil(Func<bool> done, double seconds = 30) => tour.RunUntil(done, seconds);
        void Shot(string name) => tour.Shot(name);

        Assert.True(RunUntil(() => gm.TemplateContentHolder!.ChildCount == 1 && gm.TemplateContentHolder.GetChild(0).GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName.Length > 0));
        gm.TemplateContentHolder!.GetChild(0).GetComponent<Button>()!.Click();
        RunUntil(() => app.Scene.Find("Close") is not null, 2);
        app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
        Assert.True(RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.ChangeSoundButton!.ActiveSelf));

        gm.ChangeSoundButton!.GetComponent<Button>()!.Click();
        var listed = RunUntil(() => picker.Browser?.Rows.Count(r => r.Kind == AudioBrowser.RowKind.Song) == 3
            && picker.Browser.Rows.Where(r => r.Kind == AudioBrowser.RowKind.Song).All(r => r.View.FindChild("Length")!.GetComponent<Text>()!.Value.Length > 0), 10);
        Assert.True(listed, string.Join("; ", picker.Browser?.Rows.Select(r => $"{r.Kind} {r.Path} '{r.View.FindChild("Length")?.GetComponent<Text>()?.Value}'") ?? ["no browser"]));
        var browser = picker.Browser!;
        var songs = app.Scene.FindComponent<SoundtrackPicker>()!;
        songs.HomeFolder = music.Path;
        browser.TogglePreview(browser.Rows.First(r => r.Kind == AudioBrowser.RowKind.Song).Path);
        RunUntil(() => false, 0.5);
        Shot("1-chooser");
        Assert.Equal("3:07", browser.Rows.Single(r => r.Path.EndsWith("Morning run.ogg")).View.FindChild("Length")!.GetComponent<Text>()!.Value);
        browser.Activate(browser.Rows.Single(r => r.Path.EndsWith("Night drive.mp3")));
        Assert.True(RunUntil(() => !songs.IsBusy && gm.defaultsound!.Clip!.Name == "Night drive.mp3"));
        RunUntil(() => false, 0.5);
        Shot("2-picked");

        gm.ChangeTextButton!.GetComponent<Button>()!.Click();
        var editor = app.Scene.FindComponent<TemplateTextEditor>()!;
        Assert.True(editor.IsOpen);
        editor.Fields[0].Value = "Καλοκαίρι à Nice";
        editor.Fields[0].Focus(true);
        RunUntil(() => false, 0.3);
        Shot("3-text-editor");
        editor.Done();
    }
}
