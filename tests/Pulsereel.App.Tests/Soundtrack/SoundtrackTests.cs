using Pulsereel.App.Shell;
using Pulsereel.App.Soundtrack;
using Pulsereel.App.Tests.Templates;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Pickers;
using Pulsereel.TestSupport;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Soundtrack;

/// <summary>Picking a song of the user's own for an opened template, restoring the template's song, and restarting.</summary>
public sealed class SoundtrackTests : IDisposable
{
    private readonly CatalogueFixture _catalogue = new();
    private readonly TempFolder _music = new("pulsereel-music");
    /// <summary>
    /// Null until Open assigns it, so the helpers below work only after Open; Dispose allows for
    /// the null when Open fails early.
    /// </summary>
    private AppHarness _app = null!;
    /// <summary>
    /// The picker that OpenChooser checks. A test that registers another DesktopMediaPicker must
    /// store it here too, or else tap the button itself instead of calling OpenChooser.
    /// </summary>
    private DesktopMediaPicker _picker = null!;

    private SoundtrackPicker Songs => _app.Scene.FindComponent<SoundtrackPicker>()!;

    /// <summary>
    /// Looked up from the current visualizers at each use, so after a template is reopened this
    /// gives the new template's source. A test that compares across steps has to keep its own
    /// reference.
    /// </summary>
    private AudioSource TemplateSource => _app.Manager.Visualizers!.GetComponent<AudioSource>()!;

    /// <summary>
    /// Brings the app to the state the tests start from: the template is open, its sound plays and
    /// the chooser is bound to the temporary folder. The template goes into the catalogue before
    /// the catalogue starts, and the picker is registered before the first tap that could ask for
    /// it.
    /// </summary>
    private void Open(Template template)
    {
        _catalogue.Add(template);
        _catalogue.Start();
        _app = _catalogue.App();
        _picker = new DesktopMediaPicker(_app.Scene, _music.Path);
        _app.Scene.Services.Add<IMediaPicker>(_picker);
        // Clip names are checked relative to this folder: a pick from a subfolder is named "Sub
        // folder/song.mp3", while one directly inside it has the bare file name.
        Songs.HomeFolder = _music.Path;
        var host = _app.Host!;
        // A list entry can exist before its data has arrived, so the wait also needs a non-empty
        // asset name; tapping earlier could open an unfilled entry.
        Assert.True(host.StepUntil(() => _app.Panel(Panels.TemplateList).ActiveSelf && _app.Manager.TemplateContentHolder!.ChildCount == 1
            && _app.Manager.TemplateContentHolder.GetChild(0).GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName.Length > 0, maxFrames: 20 * 60));
        host.Tap(_app.Manager.TemplateContentHolder!.GetChild(0));
        Assert.True(host.StepUntil(() => _app.Panel(Panels.Editing).ActiveSelf && _app.Manager.defaultsound is { IsPlaying: true }, maxFrames: 20 * 60));
        // The interstitial may or may not appear, hence the chain of null checks. If it is there,
        // it is closed so that later taps reach the editing panel.
        _app.Scene.Find("Interstitial")?.FindChild("Close")?.GetComponent<Button>()?.Click();
        host.Step();
    }

    /// <summary>A one-second tone in the music folder, in the format of the extension.</summary>
    private string Song(string name, double frequency = 1000)
    {
        // The name may carry a subfolder, as in "Sub folder/song.ogg", which is created here
        // because neither ffmpeg nor File.WriteAllBytes makes missing directories.
        var path = _music.Combine(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // ffmpeg does not write tracker modules, so this format is built by hand and the frequency
        // argument has no effect on it. For the other names ffmpeg chooses the format from the
        // extension.
        if (Path.GetExtension(name) == ".mod")
        {
            File.WriteAllBytes(path, TrackerModule());
            return path;
        }
        MediaTool.Ffmpeg("-f", "lavfi", "-i", $"sine=frequency={frequency}:sample_rate=44100:duration=1", "-ac", "2", path);
        return path;
    }

    /// <summary>
    /// A four-channel tracker module (the format of much game music) of 0.96 s: one looped square-wave sample played
    /// on the first row, and a pattern break on the eighth that ends the song.
    /// </summary>
    private static byte[] TrackerModule()
    {
        const int sampleBytes = 32;
        var module = new List<byte>();
        module.AddRange("tone"u8.ToArray().Concat(new byte[16]));
        // Sample 1: its name, its length and loop in 16-bit words, no finetune, full volume, looped whole.
        module.AddRange(new byte[22]);
        // Lengths are big-endian counts of 16-bit words, so 32 bytes are written as 0, 16. The
        // loop starts at word 0 and is 16 words long, which keeps the short sample sounding for
        // the whole song.
        module.AddRange([0, sampleBytes / 2, 0, 64, 0, 0, 0, sampleBytes / 2]);
        // The other 30 headers must be present although their samples are empty, because readers
        // find the later parts by fixed offsets. The final 1 is the format's usual loop length for
        // a sample without a loop.
        for (var i = 1; i < 31; i++) module.AddRange([.. new byte[22], 0, 0, 0, 0, 0, 0, 0, 1]);
        module.AddRange([1, 127]);
        module.AddRange(new byte[128]);
        module.AddRange("M.K."u8.ToArray());
        // 64 rows of 4 channels with 4 bytes a note, 1,024 bytes in all; the note at a given row
        // and channel starts at byte (row * 4 + channel) * 4.
        var pattern = new byte[64 * 4 * 4];
        // Row 0, channel 0: sample 1 at period 428; row 7, channel 1: effect D (pattern break).
        pattern[0] = 428 >> 8;
        // The period is 12 bits wide: 428 is 0x1AC, so the byte before holds 1 and this one 0xAC.
        // The sample number goes into the high half of the third byte, whose low half holds the
        // effect.
        pattern[1] = 428 & 0xFF;
        pattern[2] = 1 << 4;
        // Row 7, channel 1 starts at byte 116, so its effect is in byte 118. The break ends the
        // only pattern in the order list, and with it the song.
        pattern[(7 * 4 + 1) * 4 + 2] = 0x0D;
        module.AddRange(pattern);
        // Samples are signed bytes, so 156 stands for -100. Eight bytes high and eight low make
        // one period of the square wave, and 32 bytes hold two whole periods, so the loop joins
        // without a jump.
        for (var i = 0; i < sampleBytes; i++) module.Add(i / 8 % 2 == 0 ? (byte)100 : (byte)156);
        return module.ToArray();
    }

    /// <summary>
    /// Relies on the browser opening during the tap itself, without a frame in between. That holds
    /// for a picker made without a system dialog, as the one from Open is.
    /// </summary>
    private AudioBrowser OpenChooser()
    {
        _app.Host!.Tap(_app.Manager.ChangeSoundButton!);
        Assert.True(_picker.IsBusy);
        return _picker.Browser!;
    }

    /// <summary>
    /// Picks by file name alone, so the name must occur once in the folder shown; Single throws
    /// otherwise. The wait ends when the picker is idle, whether the song was taken or refused, so
    /// callers must check the outcome themselves.
    /// </summary>
    private void PickRow(AudioBrowser browser, string fileName)
    {
        var row = browser.Rows.Single(r => Path.GetFileName(r.Path) == fileName);
        // The tap goes to the name because the row also holds a preview button with an action of
        // its own.
        _app.Host!.Tap(row.View.FindChild("Name")!);
        Assert.True(_app.Host.StepUntil(() => !Songs.IsBusy, maxFrames: 20 * 60));
        _app.Host.Step();
    }

    /// <summary>
    /// Gives null when there is no toast or it is hidden, so a message left over in a hidden toast
    /// is not mistaken for a new one.
    /// </summary>
    private string? ToastText => _app.Manager.ToastObject is { ActiveSelf: true } toast ? toast.GetChild(0).GetComponent<Text>()!.Value : null;

    [Theory]
    [InlineData("song.mp3")]
    [InlineData("song.ogg")]
    [InlineData("song.flac")]
    [InlineData("song.wav")]
    [InlineData("song.m4a")]
    [InlineData("song.opus")]
    [InlineData("song.mod")]
    public void A_picked_song_of_each_format_replaces_the_template_song_and_restarts_it(string file)
    {
        Open(new Template("Party", Slots: 1));
        Song(Path.Combine("Sub folder", file));
        // Kept to prove later that the clip was really exchanged, since the audio source itself
        // stays the same object.
        var before = TemplateSource.Clip;

        var browser = OpenChooser();
        Assert.True(_app.Panel(Panels.Waiting).ActiveSelf); // waiting panel under the chooser
        Assert.False(TemplateSource.IsPlaying);
        _app.Host!.Tap(browser.Rows.Single(r => r.Kind == AudioBrowser.RowKind.Folder).View);
        Assert.EndsWith("Sub folder", browser.Folder);
        PickRow(browser, file);

        var clip = TemplateSource.Clip!;
        Assert.NotSame(before, clip);
        Assert.Equal($"Sub folder/{file}", clip.Name);
        Assert.Same(clip, Songs.audioClip);
        Assert.Same(TemplateSource, _app.Manager.defaultsound);
        // The margin covers both the 0.96 s module and the padding that lossy encoders may add to
        // a one-second tone.
        Assert.InRange(clip.Length, 0.9f, 1.1f);
        Assert.True(TemplateSource.IsPlaying);
        // A position near zero shows that the song began anew instead of carrying on from where
        // the template's song had stopped.
        Assert.InRange(TemplateSource.Time, 0f, 0.2f);
        Assert.False(_app.Panel(Panels.Waiting).ActiveSelf);
        Assert.Equal("file://" + SongAddress.Escape(_music.Path + "/"), Songs.MainAudioPath);
    }

    [Fact]
    public void The_chooser_opens_in_the_folder_of_the_last_pick_after_a_restart_and_in_the_music_folder_once_it_is_gone()
    {
        Open(new Template("Party", Slots: 1));
        Song(Path.Combine("Sub folder", "song.wav"));
        var browser = OpenChooser();
        _app.Host!.Tap(browser.Rows.Single(r => r.Kind == AudioBrowser.RowKind.Folder).View);
        PickRow(browser, "song.wav");

        // A new start: a new chooser over the same stored settings.
        _picker = new DesktopMediaPicker(_app.Scene, _music.Path);
        // Adding the service again puts the new picker in place of the earlier one; the busy check
        // in OpenChooser would fail if the tap still reached the old picker.
        _app.Scene.Services.Add<IMediaPicker>(_picker);
        browser = OpenChooser();
        Assert.Equal(_music.Combine("Sub folder"), browser.Folder);
        browser.Cancel();
        Assert.True(_app.Host.StepUntil(() => !Songs.IsBusy, maxFrames: 20 * 60));

        // Removes the remembered folder while the stored setting still names it, so the next
        // chooser has to fall back to the music folder.
        Directory.Delete(_music.Combine("Sub folder"), recursive: true);
        _picker = new DesktopMediaPicker(_app.Scene, _music.Path);
        _app.Scene.Services.Add<IMediaPicker>(_picker);
        browser = OpenChooser();
        Assert.Equal(_music.Path, browser.Folder);
    }

    [Fact]
    public void Cancel_and_escape_resume_the_template_with_its_own_song()
    {
        Open(new Template("Party", Slots: 1));
        var before = TemplateSource.Clip;
        var browser = OpenChooser();
        _app.Host!.Tap(browser.SceneObject.FindChild("Header")!.FindChild("CancelButton")!);
        // No frame is stepped after the tap, so this requires cancelling to close the chooser and
        // resume the song at once. The Escape key below is given two frames to take effect.
        Assert.False(_picker.IsBusy);
        Assert.False(_app.Panel(Panels.Waiting).ActiveSelf);
        Assert.Same(before, TemplateSource.Clip);
        Assert.True(TemplateSource.IsPlaying);

        OpenChooser();
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step(2);
        Assert.False(_picker.IsBusy);
        Assert.True(_app.Panel(Panels.Editing).ActiveSelf); // the back key closed the chooser, not the template
        Assert.Same(before, TemplateSource.Clip);
        Assert.True(TemplateSource.IsPlaying);
    }

    [Theory]
    [InlineData("broken.mp3")]
    [InlineData("empty.wav")]
    public void A_file_that_gives_no_sound_keeps_the_song_and_says_so(string file)
    {
        Open(new Template("Party", Slots: 1));
        // Two ways to give no sound: a file of zero bytes, and text behind an audio extension.
        // Both are listed by the chooser, since they can be picked there, and fail only
        // afterwards.
        File.WriteAllBytes(_music.Combine(file), file.StartsWith("empty") ? [] : "not a song at all"u8.ToArray());
        var before = TemplateSource.Clip;
        PickRow(OpenChooser(), file);
        Assert.Same(before, TemplateSource.Clip);
        Assert.Equal(SoundtrackPicker.UnplayableToast, ToastText);
        Assert.True(TemplateSource.IsPlaying);
        Assert.False(_app.Panel(Panels.Waiting).ActiveSelf);
    }

    [Fact]
    public void The_original_song_control_and_setdefaultaudio_bring_the_template_song_back()
    {
        Open(new Template("Party", Slots: 1));
        var own = TemplateSource.Clip;
        Song("other.wav");
        var restore = _app.Scene.Find("OriginalSongButton");
        // Find gives null for the hidden button, so null here and at the end means "not shown",
        // and the button has to be looked up again after the pick.
        Assert.Null(restore); // hidden while the template plays its own song
        PickRow(OpenChooser(), "other.wav");
        _app.Host!.Step();
        restore = _app.Scene.Find("OriginalSongButton")!;
        _app.Host.Tap(restore);
        Assert.Same(own, TemplateSource.Clip);
        Assert.True(TemplateSource.IsPlaying);
        _app.Host.Step();
        Assert.Null(_app.Scene.Find("OriginalSongButton"));

        // setdefaultaudio then PlaySound plays the template's own clip on the picker's own source.
        var pickerSource = Songs.SceneObject.GetComponent<AudioSource>()!;
        Songs.setdefaultaudio();
        Songs.PlaySound();
        Assert.Same(own, pickerSource.Clip);
        Assert.True(pickerSource.IsPlaying);
        Songs.StopSound();
        Assert.False(pickerSource.IsPlaying);
    }

    [Fact]
    public void The_chooser_previews_a_song_on_the_pickers_own_source()
    {
        Open(new Template("Party", Slots: 1));
        Song("preview.wav", 440);
        var browser = OpenChooser();
        var row = browser.Rows.Single(r => r.Kind == AudioBrowser.RowKind.Song);
        // The length is filled in some frames after the row appears, so the test waits for it
        // instead of reading it at once.
        Assert.True(_app.Host!.StepUntil(() => row.View.FindChild("Length")!.GetComponent<Text>()!.Value == "0:01", maxFrames: 10 * 60));
        _app.Host.Tap(row.View.FindChild("PreviewButton")!);
        var pickerSource = Songs.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(_app.Host.StepUntil(() => pickerSource.IsPlaying, maxFrames: 10 * 60));
        // A preview clip is named without its extension, while the picked clip at the end of this
        // test is "preview.wav"; the two names tell the clips apart.
        Assert.Equal("preview", pickerSource.Clip!.Name);
        Assert.False(TemplateSource.IsPlaying);
        _app.Host.Tap(row.View.FindChild("PreviewButton")!);
        Assert.False(pickerSource.IsPlaying);
        Assert.Null(browser.Previewing);

        // Keyboard: Up/Down select, Enter picks.
        _app.Host.PressKey(Key.Down);
        _app.Host.Step();
        Assert.Equal(row, browser.Rows[browser.Selected]);
        _app.Host.PressKey(Key.Enter);
        _app.Host.Step();
        Assert.True(_app.Host.StepUntil(() => !Songs.IsBusy, maxFrames: 20 * 60));
        Assert.Equal("preview.wav", TemplateSource.Clip!.Name);
    }

    [Fact]
    public void A_preview_that_cannot_play_gives_its_row_the_play_mark_back_and_a_short_song_goes_round()
    {
        Open(new Template("Party", Slots: 1));
        Song("short.wav", 440);
        File.WriteAllBytes(_music.Combine("broken.mp3"), []);
        var browser = OpenChooser();
        // Finds the row again at each call, so the waits below read the mark as it is at that
        // moment.
        string MarkOf(string file) => browser.Rows.Single(r => Path.GetFileName(r.Path) == file).View.FindChild("PreviewButton")!
            .FindChild("Label")!.GetComponent<Text>()!.Value;
        Text LengthOf(string file) => browser.Rows.Single(r => Path.GetFileName(r.Path) == file).View.FindChild("Length")!.GetComponent<Text>()!;

        _app.Host!.Tap(browser.Rows.Single(r => Path.GetFileName(r.Path) == "broken.mp3").View.FindChild("PreviewButton")!);
        // The stop mark appears at the tap, before the file has been found unplayable; the wait
        // that follows checks that the mark is then taken back.
        Assert.Equal(AudioBrowser.StopMark, MarkOf("broken.mp3"));
        Assert.True(_app.Host.RunUntil(() => MarkOf("broken.mp3") == AudioBrowser.PlayMark, 10, realTime: true));
        Assert.Null(browser.Previewing);
        Assert.Equal(AudioBrowser.UnplayableMark, LengthOf("broken.mp3").Value);

        // A one-second song is shorter than the part: its preview goes round and round, and keeps its stop mark.
        _app.Host.Tap(browser.Rows.Single(r => Path.GetFileName(r.Path) == "short.wav").View.FindChild("PreviewButton")!);
        var pickerSource = Songs.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(_app.Host.RunUntil(() => pickerSource.IsPlaying, 10, realTime: true));
        Assert.Equal(AudioBrowser.StopMark, MarkOf("short.wav"));
        // At 60 frames a second this is three seconds, well past the end of the one-second song,
        // so a preview that did not loop would have stopped.
        _app.Host.Step(180);
        Assert.True(pickerSource.IsPlaying);
        Assert.Equal(AudioBrowser.StopMark, MarkOf("short.wav"));
        Assert.NotEqual(AudioBrowser.UnplayableMark, LengthOf("short.wav").Value);
        Assert.True(browser.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Lets a test claim that a recording is running without making one.
    /// </summary>
    private sealed class Recorder : IRecordingStatus
    {
        public bool IsRecording { get; set; }
    }

    /// <summary>
    /// Turns a position given as fractions of the object's rectangle into world coordinates for the
    /// pointer: (0, 0.5) is the middle of the left edge and (0.5, 0.5) the centre.
    /// </summary>
    private static System.Numerics.Vector2 World(SceneObject o, float fx, float fy)
    {
        var r = o.Rect!.Rect;
        var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(r.X + fx * r.Width, r.Y + fy * r.Height, 0), o.Transform.WorldMatrix);
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_chooser_shows_the_previewed_songs_loudness_with_a_window_and_lengths_and_the_pick_keeps_the_part()
    {
        Open(new Template("Party", Slots: 1));
        // Twenty seconds: quiet for ten, loud for ten.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "aevalsrc='if(lt(t,10),0.03,0.6)*sin(2*PI*440*t)':s=44100:d=20", "-ac", "2", _music.Combine("rise.wav"));
        var browser = OpenChooser();
        var host = _app.Host!;
        var pane = browser.Part!;
        Assert.False(pane.SceneObject.ActiveSelf);
        var row = browser.Rows.Single(r => r.Kind == AudioBrowser.RowKind.Song);
        host.Tap(row.View.FindChild("PreviewButton")!);
        var pickerSource = Songs.SceneObject.GetComponent<AudioSource>()!;
        Assert.True(host.RunUntil(() => pickerSource.IsPlaying && pane.Label.Contains(" · "), 20, realTime: true));
        Assert.True(pane.SceneObject.ActiveInHierarchy);
        // A column's height is read from the top of its anchor, which makes heights comparable as
        // shares of the strip.
        List<float> Columns() => pane.Strip.Children.Where(c => c.Name.StartsWith("Column")).Select(c => c.Rect!.AnchorMax.Y).ToList();
        // Once the song has decoded to its end, the loud half stands higher.
        Assert.True(host.RunUntil(() => Columns() is var c && c[^2] > 2 * c[1], 20, realTime: true), string.Join(" ", Columns()));
        Assert.Equal(SongPartPane.Columns, Columns().Count);

        // Each chip sets its length and alone is marked; "15 s" puts the window on the loud end (from about 5 s).
        var choice = Songs.PartPreview;
        // Chip 1 comes last on purpose: it is the "15 s" choice that the checks after the loop
        // depend on.
        foreach (var i in new[] { 2, 3, 4, 0, 1 })
        {
            host.Tap(pane.Chips[i]);
            host.Step();
            Assert.Equal(i, choice.LengthIndex);
            Assert.All(Enumerable.Range(0, pane.Chips.Count), k => Assert.Equal(k == i, pane.Chips[k].GetComponent<Image>()!.Color == Pulsereel.Engine.UI.Kit.Palette.Accent));
        }
        Assert.Equal(15, choice.PartSeconds, 3);
        // A part of 15 s in a song of 20 s can start at 5 s at the latest. On the strip that is 5
        // / 20 = 0.25 of the width, inside the 0.19 to 0.26 allowed for the window's left edge.
        Assert.InRange(choice.StartSeconds, 4, 5.1);
        Assert.InRange(World(pane.Window, 0, 0.5f).X, World(pane.Strip, 0.19f, 0.5f).X, World(pane.Strip, 0.26f, 0.5f).X);
        Assert.Equal($"0:0{(int)choice.StartSeconds} · 15 s", pane.Label);

        // A drag with the finger at the strip's middle puts the window's middle there: a start of 10 s less 7.5 s.
        host.PointerDown(World(pane.Strip, 0.8f, 0.5f));
        host.Step();
        host.PointerMove(World(pane.Strip, 0.5f, 0.5f));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(2.5, choice.StartSeconds, 1);
        // The label cuts the start down to whole seconds, so 2.5 s reads "0:02".
        Assert.Equal("0:02 · 15 s", pane.Label);
        Assert.InRange(pickerSource.Time, 2.4, 2.8);

        // The preview goes back to the window's start at its end.
        var latest = 0f;
        // Compares the position with that of the previous frame. Ordinary playback moves forward,
        // so a drop of more than 5 s means a jump back, here from about 17.5 s to 2.5 s.
        // Afterwards latest holds the position just after the jump, which the next check uses.
        Assert.True(host.StepUntil(() =>
        {
            var back = pickerSource.Time < latest - 5;
            latest = pickerSource.Time;
            return back;
        }, maxFrames: 20 * 60));
        Assert.InRange(latest, 2.4, 2.8);

        // The pick takes the part along; the template then loops it too, but not while a recording plays it.
        PickRow(browser, "rise.wav");
        var part = _app.Manager.songPart;
        Assert.True(part.StartChosen);
        Assert.Equal(2.5, part.StartSeconds, 1);
        Assert.Equal(SongLengthChoice.Seconds, part.Length);
        Assert.Equal(15, part.Seconds);
        Assert.InRange(TemplateSource.Time, 2.4, 3);
        latest = 0f;
        Assert.True(host.StepUntil(() =>
        {
            var back = TemplateSource.Time < latest - 5;
            latest = TemplateSource.Time;
            return back;
        }, maxFrames: 20 * 60));
        Assert.InRange(latest, 2.4, 2.8);
        var recorder = new Recorder { IsRecording = true };
        _app.Scene.Services.Add<IRecordingStatus>(recorder);
        // The part ends at 17.5 s, so the source can pass 18 s only if it is no longer sent back
        // to the part's start.
        Assert.True(host.StepUntil(() => TemplateSource.Time > 18, maxFrames: 20 * 60));
    }

    [Fact]
    public void After_a_pick_the_template_source_sounds_the_new_song()
    {
        Open(new Template("Party", Slots: 1));
        Song("tone.wav", 1000);
        PickRow(OpenChooser(), "tone.wav");
        _app.Host!.Step(10);
        // The 8,192 values span zero to half the output rate. At 48,000 Hz, for example, one value
        // covers about 2.9 Hz and a 1,000 Hz tone peaks near index 341. This checks the sound
        // itself, which a clip name cannot.
        var spectrum = new float[8192];
        TemplateSource.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        var peak = Array.IndexOf(spectrum, spectrum.Max());
        var hz = peak * (TemplateSource.OutputSampleRate / 2.0) / spectrum.Length;
        Assert.InRange(hz, 950, 1050);
    }

    [Fact]
    public void A_song_dropped_on_the_editing_panel_is_picked()
    {
        Open(new Template("Party", Slots: 1));
        var path = Song("dropped.ogg");
        _app.Host!.DropFiles(path);
        _app.Host.Step();
        Assert.True(_app.Host.StepUntil(() => !Songs.IsBusy, maxFrames: 20 * 60));
        Assert.Equal("dropped.ogg", TemplateSource.Clip!.Name);
        Assert.True(TemplateSource.IsPlaying);
    }

    /// <summary>A chooser that answers when the test says so.</summary>
    private sealed class HeldPicker : IMediaPicker
    {
        /// <summary>
        /// Holds the callback of the latest request; a new pick overwrites it, so a test that needs
        /// an older answer must use it before tapping again.
        /// </summary>
        public Action<string?>? Answer;
        public bool IsBusy => false;
        public void PickAudio(AudioPickRequest request, Action<string?> picked) => Answer = picked;
    }

    [Fact]
    public void A_song_picked_for_a_template_that_closed_meanwhile_goes_on_no_other_template()
    {
        Open(new Template("Party", Slots: 1));
        var path = Song("late.wav");
        var held = new HeldPicker();
        _app.Scene.Services.Add<IMediaPicker>(held);
        _app.Host!.Tap(_app.Manager.ChangeSoundButton!);
        Assert.NotNull(held.Answer);

        // The user leaves and opens the template again before the answer (or its decoding) is done.
        _app.Host.PressKey(Key.Escape);
        _app.Host.Step();
        Assert.True(_app.Host.RunUntil(() => _app.Panel(Panels.TemplateList).ActiveSelf && _app.Manager.TemplateContentHolder!.ChildCount == 1, 20, realTime: true));
        _app.Host.Tap(_app.Manager.TemplateContentHolder!.GetChild(0));
        Assert.True(_app.Host.RunUntil(() => _app.Panel(Panels.Editing).ActiveSelf && _app.Manager.defaultsound is { IsPlaying: true }, 20, realTime: true));
        var reopened = TemplateSource;
        var own = reopened.Clip;

        // Still the callback from the first tap, made for the template that has since closed, as
        // the chooser was not opened again in between.
        held.Answer!(path);
        Assert.True(_app.Host.RunUntil(() => !Songs.IsBusy, 20, realTime: true));
        _app.Host.Step();
        Assert.Same(own, reopened.Clip);
        Assert.True(reopened.IsPlaying);

        // A pick on the template open now still works.
        _app.Host.Tap(_app.Manager.ChangeSoundButton!);
        held.Answer!(path);
        // Waits for the clip to change as well, so that an idle picker alone does not end the wait
        // before the new song is in place.
        Assert.True(_app.Host.RunUntil(() => !Songs.IsBusy && reopened.Clip != own, 20, realTime: true));
        Assert.Equal("late.wav", reopened.Clip!.Name);
    }

    [Fact]
    public void Restart_of_a_video_template_restarts_its_video_and_sound_in_one_frame()
    {
        Open(new Template("Clip", Slots: 1, Video: true));
        _app.Host!.Step(30);
        var player = _app.Manager.Visualizers!.GetComponentInChildren<VideoPlayer>(includeInactive: true)!;
        // Both positions must first be well away from zero, or the near-zero values after the
        // restart would prove nothing.
        Assert.True(_app.Host.StepUntil(() => player.PlaybackTime > 0.3 && TemplateSource.Time > 0.3f, maxFrames: 20 * 60));
        // No frame is stepped between this call and the checks, so video and sound both have to be
        // back at the start within the task's first run.
        _app.Manager.StartTask(_app.Manager.restartAudio());
        Assert.InRange(player.PlaybackTime, 0, 0.05);
        Assert.InRange(TemplateSource.Time, 0f, 0.001f);
        Assert.True(TemplateSource.IsPlaying);
    }

    /// <summary>
    /// Gives the same answer to each request as an already completed task, and records the requests
    /// so that a test can count and inspect them.
    /// </summary>
    private sealed class AnsweringPortal(PortalAnswer answer) : IFilePortal
    {
        public List<(string Title, IReadOnlyList<FileFilter> Filters)> Calls { get; } = new();

        public Task<PortalAnswer> OpenFileAsync(string title, IReadOnlyList<FileFilter> filters, CancellationToken cancel = default)
        {
            Calls.Add((title, filters));
            return Task.FromResult(answer);
        }
    }

    [Theory]
    [InlineData(PortalOutcome.Picked)]
    [InlineData(PortalOutcome.Cancelled)]
    [InlineData(PortalOutcome.Unavailable)]
    public void The_systems_dialog_is_asked_first_and_the_in_app_browser_opens_only_without_one(PortalOutcome outcome)
    {
        Open(new Template("Party", Slots: 1));
        var song = Song("from the dialog.wav");
        var before = TemplateSource.Clip;
        // A path goes with the picked outcome alone; the other two answer with null.
        var portal = new AnsweringPortal(new PortalAnswer(outcome, outcome == PortalOutcome.Picked ? song : null));
        var picker = new DesktopMediaPicker(_app.Scene, _music.Path, new DesktopFileChooser(_app.Scene, portal, ChooserMode.Auto));
        _app.Scene.Services.Add<IMediaPicker>(picker);

        _app.Host!.Tap(_app.Manager.ChangeSoundButton!);
        // Has two exits because the outcomes differ: a dialog that answers lets the pick finish,
        // while an unavailable one leaves the picker busy with the in-app browser open.
        Assert.True(_app.Host.StepUntil(() => !Songs.IsBusy || picker.Browser is not null, maxFrames: 20 * 60));
        var (title, filters) = Assert.Single(portal.Calls);
        Assert.Equal(SoundtrackPicker.PickTitle, title);
        Assert.Contains("audio/*", filters.SelectMany(f => f.MimeTypes));
        Assert.Contains("opus", filters.SelectMany(f => f.Extensions));
        switch (outcome)
        {
            case PortalOutcome.Picked:
                Assert.True(_app.Host.StepUntil(() => !Songs.IsBusy, maxFrames: 20 * 60));
                Assert.Equal("from the dialog.wav", TemplateSource.Clip!.Name);
                break;
            case PortalOutcome.Cancelled:
                Assert.Null(picker.Browser);
                Assert.Same(before, TemplateSource.Clip);
                Assert.True(TemplateSource.IsPlaying);
                break;
            default:
                Assert.NotNull(picker.Browser); // no portal: the in-app browser instead
                break;
        }
    }

    public void Dispose()
    {
        // The app goes first because it works with the catalogue and the music folder, which are
        // removed after it.
        _app?.Dispose();
        _catalogue.Dispose();
        _music.Dispose();
    }
}
