/*
 * Runs whole recordings through RecordingFixture and checks both the file made and the state the
 * app is left in. Many tests call Record, which taps create, answers the empty-slot question, runs
 * a callback while the recorder is busy and steps frames until Finished brings a path or null;
 * others tap the button themselves to see what comes before or instead of a recording. The tests
 * for a failed move, a killed encoder and the cancel button expect a toast, no files and, through
 * AssertTemplateBack, the template playing again.
 */
using System.Text.RegularExpressions;
using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;

namespace Pulsereel.App.Tests.Recording;

/// <summary>Recording the template through the real recorder and ffmpeg, headless; the files are read with ffprobe.</summary>
[Collection(WindowCollection.Name)]
public class VideoRecordingTests
{
    /// <summary>
    /// One frame at the 30 frames a second that the fixture sets, about 0.033 s. It is the
    /// tolerance for lengths, so it must change along with the fixture's rate.
    /// </summary>
    private const double Frame = 1.0 / 30;

    [Fact]
    public void A_real_time_recording_lands_in_the_videos_folder_and_plays_on_the_output_panel()
    {
        using var f = new RecordingFixture(stateSeconds: 1.5f, clipSeconds: 2f, fast: false);
        var template = f.Template!;
        var pickerTemp = Path.Combine(f.App.Storage.PersistentDataPath, ReplayCam.PickerTempFolderName);
        Directory.CreateDirectory(Path.Combine(pickerTemp, "kept"));
        // One loose file and one in a subfolder: after the recording the first must be gone and
        // the second still there.
        File.WriteAllText(Path.Combine(pickerTemp, "crop.jpg"), "x");
        File.WriteAllText(Path.Combine(pickerTemp, "kept", "inner.jpg"), "x");

        // Taken before the tap, so the counts below are relative: one more banner while recording,
        // two more once Record has returned.
        var banners = f.App.Ads.BannersCreated;
        var path = f.Record(realTime: true, during: () =>
        {
            Assert.True(f.App.Panel(Panels.VideoCreating).ActiveSelf);
            Assert.NotNull(f.App.Scene.Find("Banner")); // the video-getting-ready banner, shown
            Assert.Equal(banners + 1, f.App.Ads.BannersCreated);
        });
        Assert.Equal(banners + 2, f.App.Ads.BannersCreated); // then the share-panel banner

        Assert.NotNull(path);
        Assert.Matches(new Regex(@"^recording_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$"), Path.GetFileName(path));
        Assert.Equal([path], f.Videos);
        // The encoder works in the data folder, so an empty list here together with the single
        // file in the videos folder shows that the recording was moved and nothing stayed behind.
        Assert.Empty(f.DataRecordings);
        Assert.Equal(path, f.Manager.videoPath);
        var (video, file) = RecordingFixture.Durations(path!);
        Assert.InRange(video, 1.5 - Frame, 1.5 + Frame);
        Assert.InRange(file, 1.5 - Frame, 1.5 + Frame);

        // Finished can come before the output panel is up, so the panel is waited for.
        Assert.True(f.RunUntil(() => f.App.Panel(Panels.Output).ActiveSelf, 5));
        f.Host.Step(2);
        Assert.False(f.App.Panel(Panels.VideoCreating).ActiveSelf);
        Assert.False(f.App.Panel(Panels.Editing).ActiveSelf);
        Assert.True(f.Manager.topBar!.ActiveSelf);
        // Destruction may complete on a later frame, so a pending one is accepted too. The
        // fixture's Template passes over pending objects and is null in both cases.
        Assert.True(template.IsDestroyed || template.IsDestroyPending);
        Assert.Null(f.Template);
        var player = f.Recorder.videoPlayerObject!.GetComponent<VideoPlayer>()!;
        Assert.Equal("file://" + path, player.Url);
        Assert.True(f.RunUntil(() => player.ShownFrames > 0, 20));
        Assert.False(File.Exists(Path.Combine(pickerTemp, "crop.jpg")));
        Assert.True(File.Exists(Path.Combine(pickerTemp, "kept", "inner.jpg")));
        // The recent-files list holds addresses and not plain paths, so a space in the path has to
        // be looked for as %20.
        Assert.Contains(Engine.Video.VideoPlayer.ToPath("file://" + path).Replace(" ", "%20"), File.ReadAllText(f.RecentList));

        // The tap on the video pauses it and shows the mark; a second tap plays it again.
        var mark = f.Recorder.videoPlayerObject.Parent!.FindChild("Pause")!;
        f.Host.Tap(f.Recorder.videoPlayerObject);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(0, player.PlaybackSpeed);
        Assert.False(player.IsPlaying);
        f.Host.Tap(f.Recorder.videoPlayerObject);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(1, player.PlaybackSpeed);
        Assert.True(player.IsPlaying);

        // "Make another" brings the catalogue back.
        f.Host.Tap(f.App.Panel(Panels.Output).FindChild("NewVideoButton")!);
        // Either panel counts as being back at the catalogue, so the test does not depend on a
        // network.
        Assert.True(f.App.Panel(Panels.Waiting).ActiveSelf || f.App.Panel(Panels.NoInternet).ActiveSelf);
    }

    [Theory]
    [InlineData(1.5f, 1.0f, 1.5)] // the state sets the length; the shorter sound loops
    [InlineData(0.8f, 2.0f, 0.8)] // a longer sound is cut
    [InlineData(null, 1.2f, 1.2)] // no animation: the clip's length
    public void The_length_comes_from_the_animation_state_else_the_clip(float? state, float clip, double expected)
    {
        using var f = new RecordingFixture(state, clip, fast: true);
        var path = f.Record();
        Assert.NotNull(path);
        var (video, file) = RecordingFixture.Durations(path!);
        // In the second row this allows 0.767 to 0.833 s, far from the clip's own 2.0 s, so a
        // length taken from the wrong source fails.
        Assert.InRange(video, expected - Frame, expected + Frame);
        Assert.InRange(file, expected - Frame, expected + Frame);
        // The sound restarts with the recording: the first click is where the clip has it.
        Assert.InRange(RecordingFixture.FirstSound(path!), RecordingFixture.FirstClick - 0.02, RecordingFixture.FirstClick + 0.02);
    }

    [Fact]
    public void A_fast_export_matches_a_real_time_recording_in_length_and_sound()
    {
        // The two runs use the same template and differ only in the fast switch and the clock.
        // Each fixture is disposed before the comparison, so copies of the videos are kept outside
        // it.
        string realTime, fast;
        using (var f = new RecordingFixture(stateSeconds: 1.6f, clipSeconds: 2f, fast: false))
            realTime = Keep(f, f.Record(realTime: true)!);
        using (var f = new RecordingFixture(stateSeconds: 1.6f, clipSeconds: 2f, fast: true))
        {
            fast = Keep(f, f.Record()!);
            Assert.Null(f.App.Scene.FixedFrameSeconds); // back to real time once done
        }
        try
        {
            var (rv, rf) = RecordingFixture.Durations(realTime);
            var (fv, ff) = RecordingFixture.Durations(fast);
            Assert.InRange(fv - rv, -Frame, Frame);
            Assert.InRange(ff - rf, -Frame, Frame);
            // Both files start with the song's first sample, so the first click is where the song has it. In real time
            // a stalled frame (this headless host has no sound card: its audio clock stalls with the frames) moves the
            // sound after it to where it was heard, with the picture, so on a loaded machine it can come a stall later.
            Assert.InRange(RecordingFixture.FirstSound(fast), RecordingFixture.FirstClick - 0.002, RecordingFixture.FirstClick + 0.002);
            // A stall can only delay the sound, so the range is lopsided: 5 ms early at most, but
            // up to half a second late.
            Assert.InRange(RecordingFixture.FirstSound(realTime) - RecordingFixture.FirstSound(fast), -0.005, 0.5);
        }
        finally
        {
            File.Delete(realTime);
            File.Delete(fast);
        }
    }

    [Theory]
    [InlineData("720x1280")]
    [InlineData("1080x1920")]
    public void A_fast_export_from_a_landscape_window_has_the_videos_size_not_the_windows(string size)
    {
        using var f = new RecordingFixture(stateSeconds: 0.5f, clipSeconds: 1f, fast: true);
        f.App.Settings.ExportSize = size;
        ((Engine.Rendering.NullGraphicsDevice)f.App.Scene.Graphics).WindowSize = (1920, 1080);
        var wide = f.App.Scene.Find("MainCanvas")!.GetComponent<Engine.UI.Kit.WideLayout>()!;
        // The layout follows the window's new size over some frames, and Record taps the button
        // where it then lies, so the wait must come first.
        Assert.True(f.Host.StepUntil(() => wide.IsWide));
        var path = f.Record()!; // taps Create video at its place in the wide layout
        // The separator x makes ffprobe print the size in the form of the setting, such as
        // 720x1280, so the two strings compare directly.
        var shape = Pulsereel.TestSupport.MediaTool.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0:s=x", path).Trim();
        Assert.Equal(size, shape);
    }

    /// <summary>
    /// Copies the video to the temp folder under a unique name so it can be read after the fixture
    /// is disposed. The caller owns the copy and deletes it.
    /// </summary>
    private static string Keep(RecordingFixture f, string path)
    {
        var copy = Path.Combine(Path.GetTempPath(), $"pulsereel-{Guid.NewGuid():N}.mp4");
        File.Copy(path, copy);
        return copy;
    }

    [Fact]
    public void A_move_that_fails_is_reported_and_leaves_no_video_and_the_template_comes_back()
    {
        using var f = new RecordingFixture(stateSeconds: 0.5f, clipSeconds: 1f, fast: true);
        // The videos folder cannot take the file: a plain file stands where the folder should be.
        Directory.Delete(f.VideosFolder, recursive: true);
        File.WriteAllText(f.VideosFolder, "not a folder");
        var before = f.Manager.videoPath;

        // A failure raises Finished as well, with a null path, so Record returns instead of
        // running into its time limit.
        Assert.Null(f.Record());

        Assert.Equal(ReplayCam.FailedToast, f.ToastText);
        Assert.True(f.Manager.ToastObject!.ActiveSelf);
        Assert.Empty(f.DataRecordings);
        // The videos folder is now a plain file, for which f.Videos is empty whatever happened, so
        // the folder above it is searched for a stray video.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.VideosFolder)!, "*.mp4"));
        Assert.Equal(before, f.Manager.videoPath);
        AssertTemplateBack(f);
    }

    [Fact]
    public void A_killed_encoder_is_reported_and_leaves_no_file_and_the_template_comes_back()
    {
        // The 30 s state keeps the export running long enough for the encoder to be killed in the
        // middle of it.
        using var f = new RecordingFixture(stateSeconds: 30f, clipSeconds: 1f, fast: true);
        var path = f.Record(during: () =>
        {
            // Half a second of recorded video makes sure the encoder is running before it is
            // looked up.
            Assert.True(f.RunUntil(() => f.Recorder.Elapsed > 0.5, 20));
            var encoder = ChildFfmpeg(f.App.Storage.PersistentDataPath);
            Assert.NotNull(encoder);
            encoder!.Kill();
        });

        Assert.Null(path);
        Assert.Equal(ReplayCam.FailedToast, f.ToastText);
        Assert.Empty(f.Videos);
        Assert.Empty(f.DataRecordings);
        // A fast export drives the scene with a fixed frame time. It has to be released on failure
        // too, or the app would stay off the real clock.
        Assert.Null(f.App.Scene.FixedFrameSeconds);
        AssertTemplateBack(f);
    }

    [Fact]
    public void The_back_key_cannot_leave_a_recording_and_cancel_stops_it_cleanly()
    {
        // At 30 s in real time the recording cannot end by itself before the key press and the
        // cancel.
        using var f = new RecordingFixture(stateSeconds: 30f, clipSeconds: 1f, fast: false);
        var template = f.Template!;
        var path = f.Record(realTime: true, during: () =>
        {
            Assert.True(f.RunUntil(() => f.Recorder.Elapsed > 0.3, 20, realTime: true));
            f.Host.PressKey(Key.Escape);
            f.Host.Step();
            Assert.True(f.Recorder.IsBusy);
            Assert.Same(template, f.Template);
            Assert.True(f.App.Panel(Panels.VideoCreating).ActiveSelf);
            Assert.Equal(ReplayCam.BusyToast, f.ToastText);
            // The panel says how far it is.
            var left = f.App.Panel(Panels.VideoCreating).FindChild("TimeLeft")!.GetComponent<Engine.UI.Text>()!.Value;
            // Just over 0.3 s in, about 29.7 s remain. Both 0:29 and 0:30 are accepted, so neither
            // rounding nor a few extra frames matter.
            Assert.Matches(@"^0:(29|30) left$", left);
            f.Host.Tap(f.App.Panel(Panels.VideoCreating).FindChild("CancelButton")!);
        });

        Assert.Null(path);
        Assert.Equal(ReplayCam.CancelledToast, f.ToastText);
        // The unfinished file may still be in the data folder when Finished is raised, so its
        // removal gets up to 10 s.
        Assert.True(f.RunUntil(() => f.DataRecordings.Length == 0, 10));
        Assert.Empty(f.Videos);
        // The very same object must be back, not a newly loaded copy of the template.
        Assert.Same(template, f.Template);
        AssertTemplateBack(f);
    }

    [Fact]
    public void Create_video_with_empty_slots_asks_first_and_each_answer_does_what_it_says()
    {
        using var f = new RecordingFixture(stateSeconds: 2, clipSeconds: 3, fast: true, slots: 3);
        // Stands in for the system gallery: it collects the requests, and the test decides when
        // and how each is answered.
        var gallery = new Pulsereel.App.Tests.Photos.FakeGallery();
        f.App.Scene.Services.Add<Platform.Pickers.IGalleryPicker>(gallery);
        var prompt = f.Manager.EmptySlotsPanel!;
        // Read anew on each call, because the prompt's text changes between its two showings.
        string Body() => prompt.FindChild("Card")!.FindChild("Body")!.GetComponent<Text>()!.Value;

        f.Host.Tap(f.Manager.allObjects[Panels.Editing].FindChild("CreateButton")!);
        Assert.True(prompt.ActiveSelf);
        Assert.Equal("3 photo slots are still empty.", Body());
        Assert.False(f.Recorder.IsBusy);

        // "Add photos" opens the gallery for the first empty slot.
        f.Host.Tap(prompt.FindChild("Card")!.FindChild("AddPhotos")!);
        Assert.False(prompt.ActiveSelf);
        Assert.Single(gallery.Requests);
        Assert.Equal(0, f.App.Scene.Services.Require<Pulsereel.App.Photos.PhotoPicking>().Current!.ImageId);
        // Answered with null, so no photo comes from the gallery; slot 0 is filled by hand below.
        gallery.Answer(null);
        f.Host.Step();

        // A photo in slot 0 (by the command line's road): two remain, and "Create anyway" records.
        var photo = Sprite.Whole(new Texture(8, 8));
        foreach (var o in f.App.Scene.FindAllWithTag("Image0")) o.GetComponent<Image>()!.Sprite = photo;
        Assert.Equal([1, 2], Pulsereel.App.Photos.EmptySlots.Of(f.App.Scene.Services.Require<TemplateSession>()));
        f.Host.Tap(f.Manager.allObjects[Panels.Editing].FindChild("CreateButton")!);
        Assert.Equal("2 photo slots are still empty.", Body());
        f.Host.Tap(prompt.FindChild("Card")!.FindChild("CreateAnyway")!);
        Assert.False(prompt.ActiveSelf);
        Assert.True(f.Recorder.IsBusy);
        // Only the start matters here, so the recording is cancelled instead of run to its end.
        f.Recorder.Cancel();
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_cancelled_recording_gives_the_template_back_looping_only_if_its_sound_may_change(int isAudio, bool loops)
    {
        // With no slots there is no empty-slot question, so the tap on create starts the recording
        // directly.
        using var f = new RecordingFixture(stateSeconds: 2f, clipSeconds: 1f, fast: true, slots: 0, isAudio: isAudio);
        var sound = f.Template!.GetComponent<Pulsereel.Engine.Audio.AudioSource>()!;
        Assert.Equal(loops, sound.Loop);
        f.Host.Tap(f.Manager.allObjects[Panels.Editing].FindChild("CreateButton")!);
        Assert.True(f.Recorder.IsBusy);
        Assert.True(sound.Loop); // a recording loops the sound for its length
        f.Host.Step();
        f.Recorder.Cancel();
        // Cancelling finishes over later frames, so the panel and the sound are waited for before
        // the loop flag is read.
        Assert.True(f.RunUntil(() => f.App.Panel(Panels.Editing).ActiveSelf && sound.IsPlaying), f.Log());
        // With isAudio 0 the flag goes from false to true for the recording and back to false;
        // with 1 it is true throughout. A recorder that left its own value in place would fail the
        // first row.
        Assert.Equal(loops, sound.Loop);
        Assert.Equal(ReplayCam.ExportCancelledToast, f.ToastText); // after "Exporting your video…"
    }

    [Fact]
    public void A_template_with_neither_animation_nor_sound_gets_a_message_instead_of_a_recording()
    {
        // A null state adds no animation player and a zero clip adds no audio source, so nothing
        // can give a length. With no slots the empty-slot question cannot be what holds the
        // recording back.
        using var f = new RecordingFixture(stateSeconds: null, clipSeconds: 0, fast: true, slots: 0);
        f.Host.Tap(f.Manager.allObjects[Panels.Editing].FindChild("CreateButton")!);
        Assert.False(f.Recorder.IsBusy);
        Assert.False(f.App.Panel(Panels.VideoCreating).ActiveSelf);
        Assert.Equal(ReplayCam.NoLengthToast, f.ToastText);
        Assert.Empty(f.DataRecordings);
    }

    [Fact]
    public void The_fast_export_switch_flips_the_setting_and_shows_its_mark()
    {
        using var f = new RecordingFixture(stateSeconds: 1f, clipSeconds: 1f, fast: false);
        var toggle = f.Manager.allObjects[Panels.Editing].FindChild("FastExportButton")!;
        // The fixture starts with the switch off, so the two taps cover both directions, and the
        // mark has to agree with the setting after each.
        f.Host.Tap(toggle);
        Assert.True(f.App.Settings.FastExport);
        Assert.True(f.Recorder.fastExportMark!.ActiveSelf);
        f.Host.Tap(toggle);
        Assert.False(f.App.Settings.FastExport);
        Assert.False(f.Recorder.fastExportMark.ActiveSelf);
    }

    [Fact]
    public void The_size_control_switches_between_720_and_1080_and_the_canvas_renders_the_video_at_that_size()
    {
        using var f = new RecordingFixture(stateSeconds: 0.5f, clipSeconds: 1f, fast: true);
        var toggle = f.Manager.allObjects[Panels.Editing].FindChild("ExportSizeButton")!;
        var label = toggle.FindChild("Label")!.GetComponent<Text>()!;
        var view = f.Manager.allObjects[Panels.Editing].FindChild("PreviewFrame")!.FindChild("RecorderView")!.GetComponent<RawImage>()!;
        Assert.Equal("720p", label.Value);

        var camera = f.Manager.RecorderCamera!;
        // Two taps go to 1080 and back, so the 720 preview is checked after a real change of size
        // and not just as the starting state.
        f.Host.Tap(toggle);
        f.Host.Step();
        Assert.Equal("1080x1920", f.App.Settings.ExportSize);
        f.Host.Tap(toggle);
        f.Host.Step();
        Assert.Equal("720x1280", f.App.Settings.ExportSize);
        AssertPreviewSized(camera, 720, 1280);

        f.Host.Tap(toggle);
        f.Host.Step();
        Assert.Equal("1080x1920", f.App.Settings.ExportSize);
        Assert.Equal("1080p", label.Value);
        // Between recordings the canvas renders at the size the preview is shown, in the video's shape; the preview
        // shows that target; the recording itself is made at the output size.
        AssertPreviewSized(camera, 1080, 1920);
        // The view must hold the camera's present target; with any other texture the preview would
        // not show what the camera draws.
        Assert.Same(camera.Target, view.Texture);
        var path = f.Record();
        Assert.NotNull(path);
        var size = Pulsereel.TestSupport.MediaTool.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0", path!).Trim();
        Assert.Equal("1080,1920", size);
    }

    private static void AssertPreviewSized(Camera camera, int exportWidth, int exportHeight)
    {
        // Staying below the export height shows that the canvas is not drawn at full output size
        // between recordings.
        Assert.InRange(camera.Height, 64, exportHeight - 1);
        // The width follows from the height and the video's shape, with 2 pixels allowed for
        // rounding. At a height of 640 and 720x1280 it is 640 * 720 / 1280 = 360, so 358 to 362
        // pass.
        Assert.InRange(camera.Width, camera.Height * exportWidth / exportHeight - 2, camera.Height * exportWidth / exportHeight + 2);
    }

    private static void AssertTemplateBack(RecordingFixture f)
    {
        // Two frames let the panels and the sound settle after Finished before the state is read.
        f.Host.Step(2);
        Assert.False(f.Recorder.IsBusy);
        Assert.True(f.App.Panel(Panels.Editing).ActiveSelf);
        Assert.False(f.App.Panel(Panels.VideoCreating).ActiveSelf);
        Assert.NotNull(f.Template);
        Assert.True(f.Manager.RecorderCanvas!.ActiveSelf);
        Assert.True(f.Manager.defaultsound!.IsPlaying);
    }

    /// <summary>The ffmpeg this test process started for a recording in the data folder.</summary>
    private static System.Diagnostics.Process? ChildFfmpeg(string dataFolder)
    {
        // Linux lists each process as a numbered folder under /proc; the other folders there fail
        // the parse and are skipped.
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The program name stands in parentheses and may itself hold spaces or a bracket,
                // so the split starts after the last one. From "42 (ffmpeg) S 17 1" this leaves "S
                // 17 1", where field 1 is the parent's id, 17.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1]) != Environment.ProcessId) continue;
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                // The data folder in the command line tells this fixture's encoder from another
                // ffmpeg started by the same test process.
                if (cmd.Contains("ffmpeg") && cmd.Contains(dataFolder)) return System.Diagnostics.Process.GetProcessById(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException)
            {
                // Gone meanwhile.
            }
        }
        // Null means no such encoder is running; the caller asserts against it before the kill.
        return null;
    }
}
