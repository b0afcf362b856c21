/*
 * Runs the render command as a process of its own and judges it by its exit code, its printed text
 * and the files it leaves, which ffprobe and ffmpeg read back. The constructor fills _dir with a
 * one-template content folder, two pictures and a song, and Render puts that folder on the command
 * line. The signal and kill tests start the process themselves, wait until it is at work, stop it
 * and then look through /proc for what still runs. The draft test also records the draft with the
 * app inside the test process, as the standard to compare with.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

/// <summary>The render command run as a user would from a terminal, on a small content folder of one template.</summary>
public sealed partial class RenderCommandTests : IDisposable
{
    /// <summary>
    /// Holds the content, the inputs and the outputs, apart from the home folder that _pulsereel
    /// gives the process.
    /// </summary>
    private readonly TempFolder _dir = new("pulsereel-render-test");
    private readonly PulsereelCommand _pulsereel = new();

    /// <summary>
    /// xunit makes a new instance for each test case, so each theory row starts from fresh files
    /// and may change the catalogue without disturbing another row.
    /// </summary>
    public RenderCommandTests()
    {
        var content = _dir.Combine("content");
        Directory.CreateDirectory(Path.Combine(content, "catalogue"));
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        File.WriteAllBytes(Path.Combine(content, "templates", "Duo.prpk"), Package());
        File.WriteAllBytes(Path.Combine(content, "templates", "Duo.png"), Pictures.Png(9, 16, 30, 30, 30));
        // noofimages agrees with the two slots that Package builds, and issound 1 lets --song
        // replace the template's sound; the "Fixed" row below sets it to 0 and is refused.
        var record = new JsonObject
        {
            ["id"] = 1, ["name"] = "Duo", ["thumb_image"] = "templates/Duo.png", ["asset"] = "templates/Duo.prpk",
            ["noofimages"] = 2, ["issound"] = 1, ["istext"] = 0, ["isvideo"] = 0, ["video_url"] = "", ["videosource"] = "",
        };
        File.WriteAllText(Path.Combine(content, "catalogue", "templates.json"), new JsonObject { ["data"] = new JsonArray(record) }.ToJsonString());
        File.WriteAllText(Path.Combine(content, "catalogue", "effects.json"), "{\"effect\":[]}");
        // Neither picture has the slots' 3:4 shape: this one is wider (4:3) and the green one
        // narrower (1:2), so both must be cropped to fill a slot.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=400x300", "-frames:v", "1", _dir.Combine("red.png"));
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "color=c=lime:s=300x600", "-frames:v", "1", _dir.Combine("green.png"));
        // At 1.5 s the song is shorter than the template's 3 s clip, so the length of a video
        // shows which of the two decided it.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=1.5", "-ac", "2", _dir.Combine("song.wav"));
    }

    /// <summary>A blue template with two photo slots, left and right of the middle, and a 3 s silent clip.</summary>
    private static byte[] Package()
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        root.AddComponent<Visualizer>();
        // 48000 × 3 × 2 samples are 3 s of two channels, all zero, so that whatever is heard in a
        // video comes from the song.
        root.AddComponent<AudioSource>().Clip = new AudioClip("quiet", new float[48000 * 3 * 2], 2, 48000);
        var background = root.Add(new SceneObject("Background", isUi: true));
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#0000ff");
        root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        // 64 bytes make 4 × 4 pixels of four bytes, each 128. A slot that still shows this sprite
        // fails the colour checks, which want a channel above 200.
        var picture = Sprite.Whole(new Texture(4, 4, Enumerable.Repeat((byte)128, 64).ToArray(), "slot"));
        for (var j = 0; j < 2; j++)
        {
            var slot = root.Add(new SceneObject("Photo" + j, isUi: true));
            slot.Tag = "Image" + j;
            slot.Rect!.SizeDelta = new Vector2(300, 400);
            // Offsets are from the middle: on a 720 × 1280 picture slot 0 is centred on x = 360 −
            // 180 = 180 and covers 30 to 330, slot 1 is centred on 540 and covers 390 to 690, both
            // from y = 440 to 840. The pixel checks rest on these numbers.
            slot.Rect.AnchoredPosition = new Vector2(j == 0 ? -180 : 180, 0);
            slot.AddComponent<Image>().Sprite = picture;
        }
        var writer = new AssetPackageWriter(AppComponents.Create());
        writer.AddBlueprint("Visualizer", root);
        return writer.ToArray();
    }

    /// <summary>
    /// A render still running after two minutes is killed with its child processes, and RunWithin
    /// throws, so a hang shows as a TimeoutException and not as an exit code.
    /// </summary>
    private (int Code, string Out, string Error) Render(params string[] args) =>
        _pulsereel.RunWithin(TimeSpan.FromMinutes(2), ["render", "--content", _dir.Combine("content"), .. args]);

    [SkippableFact]
    public void A_template_with_photos_and_a_song_renders_to_the_file()
    {
        Display.Require();
        // The folder has to be there first: render refuses an --out whose folder does not exist.
        Directory.CreateDirectory(_dir.Combine("out"));
        var output = _dir.Combine("out", "duo.mp4");
        var (code, stdout, stderr) = Render("--template", "Duo", "--photo", "0=" + _dir.Combine("red.png"), "--photo", "1=" + _dir.Combine("green.png"),
            "--song", _dir.Combine("song.wav"), "--fps", "25", "--out", output);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("%", stdout);
        Assert.Contains("Wrote", stdout);

        var probe = MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "stream=codec_name,width,height,r_frame_rate", "-of", "compact", output);
        Assert.Contains("h264|width=720|height=1280|r_frame_rate=25/1", probe);
        Assert.Contains("stream|codec_name=aac", probe);
        var duration = double.Parse(MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", output).Trim(), CultureInfo.InvariantCulture);
        // The tolerance of 0.04 s is one frame at 25 fps.
        Assert.InRange(duration, 1.5 - 0.04, 1.5 + 0.04); // the song's length: the template has no animation

        // The pictures fill their slots, cropped to the slots' shape; the song is the sound.
        var frame = MediaTool.RunBytes("ffmpeg", "-v", "error", "-ss", "0.8", "-i", output, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        (int R, int G, int B) Pixel(int x, int y) { var i = (y * 720 + x) * 3; return (frame[i], frame[i + 1], frame[i + 2]); }
        // The first two points are the centres of the slots and the third lies above both. The
        // limits of 200 and 60, in place of 255 and 0, leave room for what video encoding does to
        // pure colours.
        Assert.True(Pixel(180, 640) is { R: > 200, G: < 60, B: < 60 }, $"left slot {Pixel(180, 640)}");
        Assert.True(Pixel(540, 640) is { R: < 60, G: > 200, B: < 60 }, $"right slot {Pixel(540, 640)}");
        Assert.True(Pixel(360, 100) is { R: < 60, G: < 60, B: > 200 }, $"background {Pixel(360, 100)}");
        // Decoded to mono 32-bit floats, so each sample is four bytes and the peak is taken over
        // the whole sound track.
        var pcm = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", output, "-ac", "1", "-f", "f32le", "-");
        var loud = Enumerable.Range(0, pcm.Length / 4).Select(i => Math.Abs(BitConverter.ToSingle(pcm, i * 4))).Max();
        Assert.True(loud > 0.1f, $"peak {loud}"); // the sine is at 1/8 of full scale; the template alone is silent
    }

    [SkippableFact]
    public void Render_size_and_a_low_frame_rate_keep_the_size_the_frame_count_and_the_songs_first_sample()
    {
        Display.Require();
        // Clicks on the song's first sample and a second later: at 5 fps the start once lost 175 ms of the song.
        var song = _dir.Combine("clicks.wav");
        // For the first 0.005 s of each second (240 samples at 48 kHz) the samples alternate
        // between 0.8 and −0.8; the rest is silence. Two seconds therefore hold clicks at 0 s and
        // 1 s.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "aevalsrc='if(lt(mod(t,1),0.005),0.8*(1-2*mod(n,2)),0)':s=48000:d=2", "-ac", "2", song);
        var output = _dir.Combine("big.mp4");
        var (code, stdout, stderr) = Render("--template", "Duo", "--photo", "0=" + _dir.Combine("red.png"), "--photo", "1=" + _dir.Combine("green.png"),
            "--song", song, "--song-start", "0", "--fps", "5", "--size", "1080x1920", "--out", output);
        Assert.True(code == 0, stdout + stderr);
        var probe = MediaTool.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-count_frames", "-show_entries", "stream=profile,width,height,r_frame_rate,nb_read_frames", "-of", "compact", output);
        // 2 s at 5 fps make 10 frames; -count_frames has ffprobe decode the stream and count them.
        Assert.Contains("profile=High|width=1080|height=1920|r_frame_rate=5/1|nb_read_frames=10", probe);
        var bytes = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", output, "-ac", "1", "-ar", "48000", "-f", "f32le", "-");
        var pcm = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 4);
        // FindIndex gives −1 when no sample is loud enough, which falls below the range's lower
        // end of 0, so a silent video fails too.
        var first = Array.FindIndex(pcm, v => Math.Abs(v) > 0.1f);
        Assert.InRange(first / 48000.0, 0, 0.001);
        // The search starts at sample 47520, 10 ms before the second click is due and long after
        // the first has ended at sample 240, so it cannot find the first one again.
        var second = Array.FindIndex(pcm, 48000 - 480, v => Math.Abs(v) > 0.1f);
        // 0.001 s is 48 samples either way.
        Assert.InRange(second / 48000.0, 1 - 0.001, 1 + 0.001);
    }

    [SkippableFact]
    public void A_size_other_than_720_or_1080_is_refused_before_rendering()
    {
        // The size is refused while the command line is checked, so this test needs no display.
        var (code, _, stderr) = Render("--template", "Duo", "--size", "640x480", "--out", _dir.Combine("no.mp4"));
        Assert.NotEqual(0, code);
        Assert.Contains("--size must be 720x1280 or 1080x1920", stderr);
        Assert.False(File.Exists(_dir.Combine("no.mp4")));
    }

    [SkippableFact]
    public void A_part_of_the_song_and_a_length_are_honoured_and_one_picture_may_fill_two_slots()
    {
        Display.Require();
        var song = _dir.Combine("two-parts.wav");
        // 400 Hz for 3 s, then 1200 Hz for 3 s. The part asked for below, 3.5 s to 5.5 s, lies
        // wholly in the second tone, so 400 Hz in the video would mean that --song-start was not
        // kept.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=400:duration=3", "-f", "lavfi", "-i", "sine=frequency=1200:duration=3",
            "-filter_complex", "concat=n=2:v=0:a=1", "-ac", "2", song);
        var output = _dir.Combine("part.mp4");
        // The same picture in both slots, the second given as the first.
        var (code, stdout, stderr) = Render("--template", "Duo", "--photo", "0=" + _dir.Combine("red.png"), "--photo", "1=" + _dir.Combine("red.png"), "--song", song,
            "--song-start", "3.5", "--length", "2", "--fps", "25", "--out", output);
        Assert.True(code == 0, stdout + stderr);
        // This is how the warning about an empty slot begins; its absence shows that the second
        // slot took the same file.
        Assert.DoesNotContain("Warning: photo slot", stdout + stderr);
        var duration = double.Parse(MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", output).Trim(), CultureInfo.InvariantCulture);
        Assert.InRange(duration, 2 - 0.05, 2 + 0.08);
        var bytes = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", output, "-ac", "1", "-ar", "48000", "-f", "f32le", "-");
        var pcm = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, pcm, 0, pcm.Length * 4);
        // Goertzel's algorithm: the strength of one frequency in the half second from sample 24000
        // to 47999. That window gives steps of 2 Hz, and 400 and 1200 are whole multiples of it,
        // so neither tone leaks into the other's result. For 1200 Hz, k = 2 cos 9° ≈ 1.975.
        double Level(double hz)
        {
            var k = 2 * Math.Cos(2 * Math.PI * hz / 48000);
            double s1 = 0, s2 = 0;
            // The right side is worked out before either variable is set, so s2 receives the old
            // s1; two separate assignments in this order would break the recurrence.
            for (var i = 24000; i < 48000; i++) (s1, s2) = (pcm[i] + k * s1 - s2, s1);
            return Math.Sqrt(s1 * s1 + s2 * s2 - k * s1 * s2);
        }
        // Comparing the two levels with each other keeps the check free of the volume at which the
        // song was mixed.
        Assert.True(Level(1200) > 5 * Level(400), $"1200 Hz {Level(1200)}, 400 Hz {Level(400)}");
    }

    [SkippableFact]
    public void Render_save_draft_writes_a_draft_and_render_draft_equals_the_apps_recording_of_it()
    {
        Display.Require();
        // The drafts folder does not exist yet: --save-draft has to make it, unlike --out, which
        // is refused when its folder is missing.
        var draft = _dir.Combine("drafts", "duo.json");
        var first = _dir.Combine("first.mp4");
        var (code, stdout, stderr) = Render("--template", "Duo", "--photo", "0=" + _dir.Combine("red.png"), "--photo", "1=" + _dir.Combine("green.png"),
            "--song", _dir.Combine("song.wav"), "--save-draft", draft, "--out", first);
        Assert.True(code == 0, stdout + stderr);
        var saved = Pulsereel.App.Drafts.DraftFormat.Read(File.ReadAllBytes(draft));
        Assert.Equal("Duo", saved.Template);
        Assert.Equal([0, 1], saved.Photos.Select(p => p.Slot));
        // Path.Combine resolves a relative name against the draft's own folder and leaves an
        // absolute one as it is, so either form passes as long as the picture is there.
        Assert.All(saved.Photos, p => Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(draft)!, p.File!))));
        Assert.Equal(_dir.Combine("song.wav"), saved.Song!.File);

        var rendered = _dir.Combine("from-draft.mp4");
        (code, stdout, stderr) = Render("--draft", draft, "--out", rendered);
        Assert.True(code == 0, stdout + stderr);
        var recorded = AppRecording(draft);

        double Duration(string file) => double.Parse(MediaTool.Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", file).Trim(), CultureInfo.InvariantCulture);
        // 0.034 s is just over one frame at 30 fps, the rate AppRecording sets for its export.
        Assert.InRange(Duration(rendered), Duration(recorded) - 0.034, Duration(recorded) + 0.034);
        // Three moments spread over the 1.5 s song, the last far enough from the end for both
        // files to have a frame there.
        foreach (var at in new[] { "0.2", "0.75", "1.3" })
        {
            byte[] Frame(string file) => MediaTool.RunBytes("ffmpeg", "-v", "error", "-ss", at, "-i", file, "-frames:v", "1", "-vf", "scale=180:320", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
            var a = Frame(rendered);
            var b = Frame(recorded);
            // Zip stops at the shorter sequence, so without this a cut-off frame would be compared
            // only in part.
            Assert.Equal(a.Length, b.Length);
            // Subtracting two bytes gives an int in C#, so a negative difference does not wrap
            // round before Abs.
            var difference = a.Zip(b, (x, y) => Math.Abs(x - y)).Average();
            // The mean is over all colour bytes, on a scale of 0 to 255; a limit of 2 lets two
            // separate encodings differ slightly, but not show different pictures.
            Assert.True(difference < 2, $"frames at {at} s differ by {difference:0.00} on average");
            // Row 160, column 45 of the 180 × 320 frame is (180, 640) at full size, the centre of
            // the left slot, and the first of its three bytes is red. Two equally empty videos
            // would pass the comparison but not this.
            Assert.True(a[(160 * 180 + 45) * 3] > 200, "the draft's red photo is in the left slot");
        }
    }

    /// <summary>The app, in a window of this process, opens the template with the draft in its data folder and records it by fast export.</summary>
    private string AppRecording(string draft)
    {
        var work = _dir.Combine("app");
        var settings = new Pulsereel.Platform.Configuration.AppSettings { DataFolder = Path.Combine(work, "data"), StorageRoot = Path.Combine(work, "videos"), FastExport = true, ExportFrameRate = 30 };
        // Serves the same content folder that render reads, so both sides work from one template.
        // Blocking here, in place of awaiting, keeps the window and its loop on the calling
        // thread.
        var server = Pulsereel.CatalogueServer.CatalogueHost.StartAsync(new Pulsereel.CatalogueServer.CatalogueServerOptions { ContentDirectory = _dir.Combine("content") }).GetAwaiter().GetResult();
        try
        {
            // The server's addresses are known only once it has started, and they must be in the
            // settings before DesktopServices.Install receives them.
            settings.TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString();
            settings.EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString();
            settings.ProbeUrl = server.HealthUrl.ToString();
            var storage = new Pulsereel.Platform.Storage.DesktopStoragePlatform(settings.DataFolder, settings.StorageRoot, _ => { });
            // The draft goes into the data folder before the scene is set up, so that opening its
            // template finds it there.
            new Pulsereel.App.Drafts.DraftStore(storage.PersistentDataPath).Import(draft);
            using var window = new Pulsereel.Engine.Hosting.WindowedHost("Pulsereel draft", 270, 480);
            var scene = new GameScene(window.Graphics, new Pulsereel.Engine.Core.Log { WriteToConsole = false });
            scene.Services.Add(new AudioMixer(settings.SampleRate, scene.Log));
            var gm = DesktopServices.Install(scene, settings, storage, new Pulsereel.Platform.Ads.HouseAdsService(scene, null, _ => null));
            var keeper = scene.Services.Get<Pulsereel.App.Drafts.DraftKeeper>()!;
            // The loop below ends as soon as either is set: video by a finished recording, failure
            // by a failed one or by the frame limit.
            string? video = null, failure = null;
            var stage = 0;
            var frames = 0;
            // Called again and again by the window's loop until it returns false. Stage 0 waits
            // for the Duo item to appear in the list and opens it, stage 1 waits for the draft to
            // be restored and starts the recording, and stage 2 has no case: it only lets frames
            // pass until Finished reports.
            window.Run(scene, _ =>
            {
                // The limit counts calls, not time: 7200 are two minutes at 60 frames a second.
                // ??= keeps a failure that was reported earlier.
                if (++frames > 60 * 120) failure ??= $"the app did not record the draft in time (stage {stage}, recorder {Pulsereel.App.Recording.ReplayCam.instance?.State}, keeper {keeper.Template} {keeper.IsRestoring}, items {gm.TemplateContentHolder!.ChildCount})";
                if (failure is not null || video is not null) return false;
                switch (stage)
                {
                    case 0 when gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<Pulsereel.App.Templates.TemplatePrefab>()).FirstOrDefault(p => p?.assetName == "Duo") is { } item:
                        item.LoadTemplate();
                        stage = 1;
                        break;
                    // Starting before IsRestoring is false could record the template without all
                    // of the draft's photos and song.
                    case 1 when keeper.Template == "Duo" && !keeper.IsRestoring:
                        // Closes the interstitial if one is showing; when any part of it is
                        // missing, the ?. chain does nothing.
                        scene.Find("Interstitial")?.FindChild("Close")?.GetComponent<Button>()?.Click();
                        // Subscribed before CreateVideo, so that the end of the recording cannot
                        // be missed. A null path means that it failed, with the reason in why.
                        Pulsereel.App.Recording.ReplayCam.instance!.Finished += (path, why) => { video = path; failure = path is null ? why : null; };
                        gm.CreateVideo();
                        if (gm.EmptySlotsPanel is { ActiveSelf: true }) gm.CreateVideoAnyway();
                        stage = 2;
                        break;
                }
                return true;
            });
            Assert.True(video is not null, failure);
            var copy = _dir.Combine("from-app.mp4");
            File.Copy(video!, copy, overwrite: true);
            return copy;
        }
        finally
        {
            // Runs after a failed assertion too. The window belongs to the try block and is
            // disposed first, so the server outlasts the app that uses it.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [SkippableFact]
    public void A_slot_left_empty_is_named_in_a_warning_and_the_video_is_still_made()
    {
        Display.Require();
        var output = _dir.Combine("one.mp4");
        var (code, stdout, stderr) = Render("--template", "Duo", "--photo", "0=" + _dir.Combine("red.png"), "--length", "0.5", "--out", output);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("Warning: photo slot 1 is empty", stdout + stderr);
        Assert.True(File.Exists(output));
    }

    /// <summary>
    /// Each row gives a template, extra arguments parted by spaces and a piece of the expected
    /// message. These are all refused before anything is drawn, so no display is asked for.
    /// </summary>
    [Theory]
    [InlineData("Duo", "--length 0", "--length must be")]
    [InlineData("Nope", "", "no template named 'Nope'")]
    [InlineData("Duo", "--photo 0=missing.png", "does not exist")]
    [InlineData("Duo", "--photo zero=red.png", "SLOT=FILE")]
    [InlineData("Duo", "--effect Glow", "no effect named 'Glow'")]
    [InlineData("Duo", "--fps 0.5", "--fps must be between 1 and 300")]
    [InlineData("Duo", "--fps abc", "--fps takes a number of frames per second")]
    [InlineData("Fixed", "--song song.wav", "The template 'Fixed' keeps its own sound: --song cannot replace it.")]
    [InlineData("Duo", "--out missing/dir/x.mp4", "for --out does not exist")]
    [InlineData("Duo", "--out out-folder", "--out names the folder")]
    public void A_command_line_that_cannot_be_done_ends_with_a_clear_message_and_the_usage_code(string template, string extra, string message)
    {
        if (template == "Fixed")
        {
            // A second template, whose sound may not change.
            var catalogue = _dir.Combine("content", "catalogue", "templates.json");
            var document = JsonNode.Parse(File.ReadAllText(catalogue))!;
            // A JsonNode can have only one parent, so adding the existing record to the array a
            // second time would throw; the clone has none.
            var fixedSound = document["data"]![0]!.DeepClone();
            fixedSound["id"] = 2;
            fixedSound["name"] = "Fixed";
            fixedSound["issound"] = 0;
            document["data"]!.AsArray().Add(fixedSound);
            File.WriteAllText(catalogue, document.ToJsonString());
        }
        // Gives the last row an existing folder to name as its --out.
        Directory.CreateDirectory(_dir.Combine("out-folder"));
        var args = new List<string> { "--template", template };
        // Rows about --out bring their own; the others get one that is valid, so that only the
        // row's own mistake can be the cause.
        if (!extra.Contains("--out")) args.AddRange(["--out", _dir.Combine("x.mp4")]);
        // Turns bare file names into paths in _dir. "0=missing.png" and "zero=red.png" match no
        // condition and stay as written, and the empty string of the "Nope" row adds no argument.
        args.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.EndsWith(".wav") || a.StartsWith("missing") || a == "out-folder" ? _dir.Combine(a) : a));
        var (code, _, stderr) = Render([.. args]);
        // 2 marks a command line that cannot be carried out; a render that fails while running
        // ends with 1.
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.False(File.Exists(_dir.Combine("x.mp4")));
        Assert.False(Directory.Exists(_dir.Combine("missing")), "--out's folders are not made");
    }

    [SkippableFact]
    public void A_render_that_fails_while_it_runs_ends_with_the_failure_code()
    {
        Display.Require();
        // The options are well formed, but 60 s lies beyond the 1.5 s song, which counts as a
        // failure of the render (1) and not of usage (2).
        var (code, _, stderr) = Render("--template", "Duo", "--song", _dir.Combine("song.wav"), "--song-start", "60", "--out", _dir.Combine("x.mp4"));
        Assert.Equal(1, code);
        Assert.Contains("past the end of the song", stderr);
        Assert.False(File.Exists(_dir.Combine("x.mp4")));
    }

    /// <summary>
    /// The exit codes follow the shell's custom of 128 plus the signal's number: SIGINT is 2,
    /// giving 130, and SIGTERM is 15, giving 143.
    /// </summary>
    [SkippableTheory]
    [InlineData("INT", 130, false, false)]
    [InlineData("TERM", 143, false, false)]
    // Ctrl+C in the terminal of "xvfb-run pulsereel render": the whole group gets it, and the X server goes at once.
    [InlineData("INT", 130, true, false)]
    // A render in parts: the workers and the sound's job stop with it.
    [InlineData("TERM", 143, false, true)]
    public void A_signal_stops_the_render_removes_its_partial_files_and_ends_with_the_signal_code(string signal, int exitCode, bool underXvfbRun, bool inParts)
    {
        Display.Require();
        Skip.If(underXvfbRun && !File.Exists("/usr/bin/xvfb-run"), "xvfb-run is not installed");
        // Five minutes of song keep the render busy long enough for the signal to arrive in the
        // middle of it.
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=300", "-ar", "8000", "-ac", "1", _dir.Combine("long.wav"));
        var temp = _dir.Combine("tmp");
        Directory.CreateDirectory(temp);
        // A temporary folder of the render's own lets the test watch for its .part files and later
        // check that nothing is left.
        _pulsereel.Environment["TMPDIR"] = temp;
        // Otherwise the .NET runtime puts its diagnostic socket in TMPDIR, which could upset the
        // check that the folder is empty.
        _pulsereel.Environment["DOTNET_EnableDiagnostics"] = "0";
        // StartInfo copies the Environment entries when it is called, so both variables have to be
        // set before this.
        var info = _pulsereel.StartInfo("render", "--content", _dir.Combine("content"), "--template", "Duo", "--song", _dir.Combine("long.wav"), "--out", _dir.Combine("long.mp4"));
        if (inParts) foreach (var a in new[] { "--jobs", "3" }) info.ArgumentList.Add(a);
        if (underXvfbRun)
        {
            // A session and process group of its own, as a terminal gives a command; xvfb-run and its X server get
            // SIGINT at its default too.
            var at = PulsereelCommand.LauncherArguments.Length;
            foreach (var word in new[] { "setsid", "xvfb-run", "-a" }) info.ArgumentList.Insert(at++, word);
        }
        using var p = Process.Start(info)!;
        // Both outputs are read from the start; a pipe that nobody empties fills up and would
        // block the render.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // The signal comes while the recording runs: its encoder is writing the partial file.
        var watch = Stopwatch.StartNew();
        while (!p.HasExited && watch.Elapsed < TimeSpan.FromMinutes(2)
               && !Directory.EnumerateFiles(temp, "*.part", SearchOption.AllDirectories).Any())
            Thread.Sleep(100);
        if (p.HasExited) Assert.Fail("the render ended before it recorded: " + error.Result);
        // With SIGINT ignored the INT rows would test nothing of the app's own handling, so this
        // is checked before the signal is sent.
        Assert.False(PulsereelCommand.IgnoresInterrupt(p.Id), "the render started with SIGINT ignored, as its parent had it");
        // kill takes a negative number as a process group. env and setsid replace themselves with
        // the next program and keep their id, so p.Id is also the id of the group that setsid
        // made.
        var target = underXvfbRun ? "-" + p.Id.ToString(CultureInfo.InvariantCulture) : p.Id.ToString(CultureInfo.InvariantCulture);
        // The "--" keeps kill from reading a negative target as an option.
        using (var kill = Process.Start("kill", ["-" + signal, "--", target])) kill.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "the render went on after the signal");
        Assert.True(exitCode == p.ExitCode, $"exit code {p.ExitCode}: {output.Result} {error.Result}");
        Assert.Contains("no video was written", error.Result);
        // In parts the sound's job may have finished before the signal; the video is never written.
        Assert.DoesNotContain(inParts ? "Wrote " + _dir.Combine("long.mp4") : "Wrote", output.Result);
        Assert.False(File.Exists(_dir.Combine("long.mp4")));
        // Partial files beside the output would carry its name with a dot in front.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.Combine()).Where(f => Path.GetFileName(f).StartsWith(".long.mp4")));
        // xvfb-run's own folder is its business; the render's is gone.
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp).Where(e => !Path.GetFileName(e).StartsWith("xvfb-run.")));
        // No worker of it runs on.
        Assert.Empty(Directory.EnumerateDirectories("/proc").Where(d => int.TryParse(Path.GetFileName(d), out _)).Where(d =>
        {
            // A worker is known by the full path of this test's song on its command line, so
            // renders of other tests do not count. A process that ends between the listing and the
            // read raises IOException and counts as gone.
            try { return File.ReadAllText(Path.Combine(d, "cmdline")).Contains(_dir.Combine("long.wav"), StringComparison.Ordinal); }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }));
    }

    [Theory]
    [InlineData("--photo 0=", "fifo", "not a regular file")]
    [InlineData("--photo 0=", "link to /dev/zero", "not a regular file")]
    [InlineData("--photo 0=", "link to /dev/urandom", "not a regular file")]
    [InlineData("--song ", "fifo", "not a regular file")]
    [InlineData("--song ", "link to /dev/zero", "not a regular file")]
    public void Special_files_as_photos_or_songs_are_refused_before_rendering(string option, string kind, string message)
    {
        // The name ends in .png whatever the kind, so the refusal has to come from what the file
        // is. Reading a fifo without a writer would block, and /dev/zero has no end.
        var special = SpecialFiles.Make(kind, _dir.Combine("special", "zero.png"));
        var args = new List<string> { "--template", "Duo", "--out", _dir.Combine("x.mp4") };
        // The option's last character decides the form: "--photo 0=" joins the path into one
        // argument, while "--song " leaves it as an argument of its own. The path itself must hold
        // no space.
        args.AddRange((option + special).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var (code, _, stderr) = Render([.. args]);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
        Assert.False(File.Exists(_dir.Combine("x.mp4")));
    }

    /// <summary>The processes of one program a render started, found by their parent.</summary>
    private static int[] Children(int parent, string program) =>
        Directory.EnumerateDirectories("/proc").Select(Path.GetFileName).Where(n => n!.All(char.IsAsciiDigit)).Select(int.Parse!)
            .Where(pid =>
            {
                try
                {
                    var status = File.ReadAllLines($"/proc/{pid}/status");
                    // Whole lines are compared, so parent 12 does not match 123. The kernel cuts
                    // Name to 15 characters, so program must be no longer than that.
                    return status.Contains($"PPid:\t{parent}") && status.Contains($"Name:\t{program}");
                }
                catch (IOException)
                {
                    return false;
                }
            }).ToArray();

    /// <summary>Running, not just a zombie waiting for the system to collect it.</summary>
    private static bool Alive(int pid)
    {
        // A zombie keeps its /proc entry until its parent collects it, so the entry alone does not
        // prove that a process runs; the state letter Z rules it out.
        try
        {
            return !File.ReadAllLines($"/proc/{pid}/status").Any(l => l.StartsWith("State:\tZ", StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return false;
        }
    }

    [SkippableFact]
    public void A_killed_render_leaves_no_encoder_or_decoder_behind()
    {
        Display.Require();
        // A decoder that hangs without a word (as one reading a stalled network share does) and so never meets a
        // closed pipe: only the kernel's parent-death signal can end it once the app is killed.
        var ffmpeg = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "ffmpeg")).First(File.Exists);
        var tools = _dir.Combine("tools");
        Directory.CreateDirectory(tools);
        // A call with pcm_ in its arguments turns into a ten-minute sleep; any other goes to the
        // real ffmpeg by its full path, since the bare name would find this script again. exec
        // keeps the process id, so the sleeper remains the render's own child under the name
        // "sleep".
        File.WriteAllText(Path.Combine(tools, "ffmpeg"), $"#!/bin/sh\ncase \"$*\" in *pcm_*) exec sleep 600;; esac\nexec {ffmpeg} \"$@\"\n");
        File.SetUnixFileMode(Path.Combine(tools, "ffmpeg"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:duration=1.5", "-ac", "2", _dir.Combine("song.flac"));
        // The script's folder comes first, so that a search of PATH finds it before the real
        // ffmpeg.
        _pulsereel.Environment["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH");
        using var render = _pulsereel.Start("render", "--content", _dir.Combine("content"), "--template", "Duo", "--song", _dir.Combine("song.flac"), "--out", _dir.Combine("killed.mp4"));
        _ = render.StandardOutput.ReadToEndAsync();
        _ = render.StandardError.ReadToEndAsync();
        int[] children = [];
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (children.Length == 0 && !render.HasExited && DateTime.UtcNow < deadline) children = Children(render.Id, "sleep");
        // With no child found, the check at the end would pass without having tested anything.
        Assert.NotEmpty(children);

        render.Kill(); // SIGKILL: nothing of the app runs after it
        render.WaitForExit();

        // The kernel ends the children on its own time after the kill, so they get up to ten
        // seconds.
        var gone = DateTime.UtcNow.AddSeconds(10);
        while (children.Any(Alive) && DateTime.UtcNow < gone) Thread.Yield();
        var left = children.Where(Alive).ToArray();
        // What is left is killed before the assertion, so a failing test leaves no sleeper behind.
        // GetProcessById throws ArgumentException for a process that has ended meanwhile.
        foreach (var c in left)
        {
            try { Process.GetProcessById(c).Kill(); } catch (ArgumentException) { }
        }
        Assert.Empty(left);
    }

    /// <summary>
    /// xunit calls this after each test case, whether it passed or failed.
    /// </summary>
    public void Dispose()
    {
        _pulsereel.Dispose();
        _dir.Dispose();
    }
}
