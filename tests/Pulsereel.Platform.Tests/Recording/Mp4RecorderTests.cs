/*
 * Records short clips through Mp4Recorder with a real ffmpeg and measures the finished files, or
 * puts a small shell script in ffmpeg's place to make a recording fail. Most clips are fed on
 * simulated timestamps, so frame and sound times do not depend on how fast the machine runs. The
 * tests end a recorder with Dispose or Cancel and then wait on Completion, because only then are
 * the file, the log and the reports settled enough to check. Each test has its own temporary
 * folder, so what is left in it shows whether the recorder cleaned up.
 */
using Pulsereel.TestSupport;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Recording;

namespace Pulsereel.Platform.Tests.Recording;

public class Mp4RecorderTests
{
    /// <summary>
    /// Rate divides evenly by Fps: 44100 / 30 gives 1470 sample frames for each picture, so sound
    /// blocks and frames stay level without rounding.
    /// </summary>
    private const int W = 360, H = 640, Fps = 30, Rate = 44100, Channels = 2;

    /// <summary>
    /// Every pixel of a frame is the same opaque grey, 30 or 255, so brightness alone tells a flash
    /// from a dark frame and the row order cannot change the result.
    /// </summary>
    private static byte[] Frame(bool flash)
    {
        var px = new byte[W * H * 4];
        var v = flash ? (byte)255 : (byte)30;
        for (var i = 0; i < px.Length; i += 4) { px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255; }
        return px;
    }

    /// <summary>Feeds frames and click sound on a simulated clock, as the camera and audio inputs would.</summary>
    private static (Mp4Recorder Recorder, List<string> Reported, List<string> Log) Record(TempFolder dir, ClickTrack track, int frames, FfmpegTools? tools = null, int keyframe = 1, RecorderPixels pixels = RecorderPixels.Rgba)
    {
        // Each entry starts with its level, as in "Error: ...", and the tests filter on that
        // prefix.
        var log = new List<string>();
        var l = new Log { WriteToConsole = false };
        l.AddSink((level, m) => log.Add($"{level}: {m}"));
        var reported = new List<string>();
        // MainThread runs each action where it is posted, so reports need no message loop to reach
        // the list.
        var recorder = new Mp4Recorder(W, H, Fps, Rate, Channels, reported.Add, 2_000_000, keyframe,
            new Mp4RecorderOptions { OutputFolder = dir.Path, Log = l, Tools = tools ?? new FfmpegTools(), MainThread = a => a(), Pixels = pixels });
        var clock = new SimulatedClock();
        var source = new FakeTapSource();
        // Disposed when this method returns, so the audio tap is detached before the caller
        // disposes the recorder.
        using var audio = new AudioInput(recorder, clock, source);
        byte[] dark = Frame(false), white = Frame(true);
        for (var f = 0; f < frames; f++)
        {
            // The clock is set before the sound and the frame go in, so both carry the same time;
            // frame 40 and its click are both at 1.333 s.
            clock.Timestamp = (double)f / Fps;
            source.Play(track.Chunk(f), Channels, Rate, clock.Timestamp);
            recorder.CommitFrame(track.IsFlash(f) ? white : dark, clock.Timestamp);
        }
        // The recorder is handed back still open: the caller has to dispose it before Completion
        // can give a result.
        return (recorder, reported, log);
    }

    [Theory]
    [InlineData(RecorderPixels.Rgba)]
    [InlineData(RecorderPixels.RgbaBottomUp)]
    [InlineData(RecorderPixels.Yuv420)]
    public void Recording_has_the_size_codecs_length_key_frames_and_sound_in_sync(RecorderPixels pixels)
    {
        using var dir = new TempFolder();
        // Clicks and white frames share frames 10, 40 and 70, which at 30 fps are 0.333, 1.333 and
        // 2.333 s of a 3 s clip.
        var track = new ClickTrack(Fps, Rate, Channels, [10, 40, 70]);
        var (recorder, reported, log) = Record(dir, track, 90, pixels: pixels);
        recorder.Dispose();
        var path = recorder.Completion.Result;

        Assert.NotNull(path);
        // One report, with the same path that Completion gives.
        Assert.Equal([path!], reported);
        Assert.Matches(@"recording_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$", path);
        Assert.Equal(dir.Path, Path.GetDirectoryName(path));
        // The finished video is the only file, so no working files stay behind.
        Assert.Single(Directory.GetFiles(dir.Path));

        var v = MediaProbe.Streams(path!, "v:0");
        Assert.Equal("h264", v.GetProperty("codec_name").GetString());
        Assert.Equal(W, v.GetProperty("width").GetInt32());
        Assert.Equal(H, v.GetProperty("height").GetInt32());
        Assert.InRange(MediaProbe.D(v, "duration"), 3.0 - 1.0 / Fps, 3.0 + 1.0 / Fps);
        var a = MediaProbe.Streams(path!, "a:0");
        Assert.Equal("aac", a.GetProperty("codec_name").GetString());
        Assert.Equal(Rate.ToString(), a.GetProperty("sample_rate").GetString());
        Assert.Equal(Channels, a.GetProperty("channels").GetInt32());

        var frames = MediaProbe.VideoFrames(path!);
        Assert.Equal(90, frames.Count);
        var keys = frames.Where(f => f.Key).Select(f => f.Time).ToList();
        Assert.Equal(0, keys[0], 3);
        // Each key frame is paired with the next, and the last with the end of the clip, so the
        // tail is checked too. Keys at 0, 1 and 2 s give the pairs 0-1, 1-2 and 2-3, none longer
        // than the one second asked for.
        Assert.All(keys.Zip(keys.Skip(1).Append(frames[^1].Time + 1.0 / Fps)), k => Assert.True(k.Second - k.First <= 1.0 + 1e-3, $"key frames {k.First} and {k.Second}"));

        var flashes = MediaProbe.Flashes(frames, MediaProbe.Brightness(path!));
        var clicks = MediaProbe.Onsets(MediaProbe.Mono(path!, Rate), Rate);
        Assert.Equal(3, flashes.Count);
        Assert.Equal(3, clicks.Count);
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(flashes[i], track.ClickTime(i) - 0.002, track.ClickTime(i) + 0.002);
            // Sound may lead or trail the picture by 20 ms, which is less than one 33 ms frame.
            Assert.InRange(clicks[i] - flashes[i], -0.020, 0.020);
        }
        Assert.DoesNotContain(log, l => l.StartsWith("Error"));
    }

    [Fact]
    public void Frames_on_an_uneven_clock_are_put_on_the_constant_grid_with_repeats_and_drops_counted()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        var l = new Log { WriteToConsole = false };
        l.AddSink((_, m) => log.Add(m));
        // A length of 2 s at 30 fps makes 60 slots. The frames below run on to about 2.2 s, so
        // some arrive after the end and must not lengthen the file.
        var recorder = new Mp4Recorder(W, H, 30, Rate, Channels, null, options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = dir.Path, Log = l, MainThread = a => a(), Length = 2 });
        byte[] dark = Frame(false), white = Frame(true);
        // A window at about 55 Hz with jitter, a 200 ms stall at 1 s, and the white frame at 1.5 s.
        var random = new Random(3);
        // The fixed seed gives the same jitter on each run. Steps are 18.2 ms, give or take 2 ms.
        var offered = 0;
        for (var t = 0.004; t < 2.2; t += 1 / 55.0 + (random.NextDouble() - 0.5) * 0.004)
        {
            // Frames inside the stall are neither committed nor counted as offered.
            if (t is > 1.0 and < 1.2) continue;
            offered++;
            recorder.CommitFrame(Math.Abs(t - 1.5) < 0.01 ? white : dark, t);
        }
        recorder.Dispose();
        var path = recorder.Completion.Result!;
        var frames = MediaProbe.VideoFrames(path);
        Assert.Equal(60, frames.Count);
        // Frame i must be at i / 30 s whatever time it was offered at, so frame 45 is at 1.5 s.
        Assert.All(frames.Select((f, i) => (f.Time, i)), f => Assert.Equal(f.i / 30.0, f.Time, 4));
        Assert.Equal(0, MediaProbe.VariableFrameRate(path));
        var v = MediaProbe.Streams(path, "v:0");
        Assert.Equal("30/1", v.GetProperty("r_frame_rate").GetString());
        // The stall's slots repeat the frame before it; the log counts them.
        var line = Assert.Single(log, m => m.Contains("repeated"));
        var repeated = int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"(\d+) repeated").Groups[1].Value);
        // A 200 ms gap spans six slots of 33.3 ms; the range leaves room for where its edges fall
        // on the grid.
        Assert.InRange(repeated, 4, 8);
        var flash = MediaProbe.Flashes(frames, MediaProbe.Brightness(path));
        Assert.Equal(1.5, Assert.Single(flash), 2);
        // About every other frame of a 55 Hz window is not needed at 30 fps: left out, and counted.
        var left = int.Parse(System.Text.RegularExpressions.Regex.Match(line, @"(\d+) left out").Groups[1].Value);
        // About 110 frames are offered and some 54 slots take a new one, which leaves about 56
        // unused, well inside the range of 27 to 82.
        Assert.InRange(left, offered / 4, offered * 3 / 4);
        Assert.True(left >= recorder.FramesDropped, line);
    }

    /// <summary>
    /// Each row pairs a name with a script body; null and the empty string are special cases, told
    /// apart in the test. The third script answers the version check and swallows two million bytes
    /// before it exits, so its failure comes with the recording already under way.
    /// </summary>
    public static TheoryData<string, string?> Faults => new()
    {
        { "missing ffmpeg", null },
        { "ffmpeg that fails", "exit 1" },
        { "ffmpeg that dies mid-recording", "if [ \"$1\" = -version ]; then echo ok; exit 0; fi\nhead -c 2000000 >/dev/null\necho 'No space left on device' >&2\nexit 1" },
        { "no frames", "" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Failed_recordings_are_logged_leave_no_file_and_report_no_video(string fault, string? script)
    {
        using var dir = new TempFolder();
        // Null points at a path that does not exist. The empty string passes no tools, so Record
        // falls back to the real ffmpeg and the lack of frames is the only fault.
        var tools = script switch
        {
            null => new FfmpegTools(dir.Combine("no-such-ffmpeg")),
            "" => null,
            _ => new FfmpegTools(dir.Script("ffmpeg", script)),
        };
        var track = new ClickTrack(Fps, Rate, Channels, [5]);
        var (recorder, reported, log) = Record(dir, track, fault == "no frames" ? 0 : 30, tools);
        var failures = new List<string>();
        recorder.Failed += failures.Add;
        recorder.Dispose();

        Assert.Null(recorder.Completion.Result);
        Assert.Empty(reported);
        Assert.NotNull(recorder.Failure);
        Assert.Contains(log, l => l.StartsWith("Error") && l.Contains("failed"));
        // The folder may hold the ffmpeg script itself, so only finished and partial videos are
        // looked for.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.EndsWith(".mp4") || f.EndsWith(".part"));
        if (fault == "ffmpeg that dies mid-recording") Assert.Contains("No space left", recorder.Failure);
    }

    [Fact]
    public void An_encoder_that_stops_taking_frames_fails_the_recording_within_the_deadline_and_leaves_nothing()
    {
        using var dir = new TempFolder();
        // Answers the version check, then holds its input open without reading it.
        var tools = new FfmpegTools(dir.Script("ffmpeg", "if [ \"$1\" = -version ]; then echo ok; exit 0; fi\nexec sleep 60"));
        var log = new Log { WriteToConsole = false };
        var reported = new List<string>();
        var failures = new List<string>();
        // The recorder runs at 300 fps while commits come 1/30 s apart, ten slots each. With a
        // queue of two frames and a one-second deadline, the feeding thread soon has to wait on
        // the stalled encoder.
        var recorder = new Mp4Recorder(W, H, 300, Rate, Channels, reported.Add, 2_000_000, 1,
            new Mp4RecorderOptions { OutputFolder = dir.Path, Log = log, Tools = tools, MainThread = a => a(), QueuedFrames = 2, StallTimeout = TimeSpan.FromSeconds(1) });
        recorder.Failed += failures.Add;
        var frame = Frame(false);
        var sent = 0;
        // Far more than the queue and the pipe hold: the commits must stop blocking once the deadline has passed.
        for (var f = 0; f < 200 && recorder.WantsFrame((double)f / Fps); f++, sent++) recorder.CommitFrame(frame, (double)f / Fps);
        recorder.Dispose();

        // Fewer than 200 means WantsFrame ended the loop, not the count.
        Assert.InRange(sent, 1, 199);
        Assert.Null(recorder.Completion.Result);
        Assert.Empty(reported);
        Assert.Contains("took no frame", recorder.Failure);
        // The stall and the later Dispose together raise Failed only once.
        Assert.Single(failures);
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("ffmpeg")));
    }

    /// <summary>
    /// The scripts stall at different steps. In the second, a call whose arguments mention matroska
    /// goes to the real ffmpeg and other calls hang; in the third, cat reads the input to its end
    /// before the hang. A null message marks the row that cancels.
    /// </summary>
    [Theory]
    [InlineData("reads nothing from its start", "exec sleep 600", "took no frame")]
    [InlineData("takes the picture, then stalls on the sound", "case \"$*\" in *matroska*) exec REAL \"$@\";; esac\nexec sleep 600", "did no work")]
    [InlineData("takes every frame, then never finishes", "cat >/dev/null\nexec sleep 600", "did no work")]
    [InlineData("reads nothing, and the user cancels", "exec sleep 600", null)]
    public void An_encoder_that_stalls_at_any_step_fails_or_cancels_at_once_and_leaves_nothing(string how, string script, string? message)
    {
        using var dir = new TempFolder();
        // The script is itself named ffmpeg, so the real one is searched for on PATH and its full
        // path is written in where REAL stands. First throws if there is none.
        var real = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "ffmpeg")).First(File.Exists);
        var tools = new FfmpegTools(dir.Script("ffmpeg", "if [ \"$1\" = -version ]; then echo ok; exit 0; fi\n" + script.Replace("REAL", real)));
        var log = new Log { WriteToConsole = false };
        var reported = new List<string>();
        var cancel = message is null;
        // The cancel row gets a 600-second deadline, far beyond the 30-second wait below, so only
        // Cancel can end that recording in time.
        var recorder = new Mp4Recorder(W, H, Fps, Rate, Channels, reported.Add, 2_000_000, 1,
            new Mp4RecorderOptions { OutputFolder = dir.Path, Log = log, Tools = tools, MainThread = a => a(), StallTimeout = TimeSpan.FromSeconds(cancel ? 600 : 1) });
        // Three frames: fewer than the queue holds, so no commit waits and only the encoder thread can see the stall.
        var frame = Frame(false);
        for (var f = 0; f < 3; f++)
        {
            recorder.CommitSamples(new float[Rate / Fps * Channels], (double)f / Fps);
            recorder.CommitFrame(frame, (double)f / Fps);
        }
        if (cancel)
        {
            Thread.Sleep(500); // the encoder thread is inside its write by now
            recorder.Cancel();
        }
        else recorder.Dispose();

        // A bounded wait turns a hang into a failed test; reading Result straight away would block
        // for as long as the encoder does.
        Assert.True(recorder.Completion.Wait(TimeSpan.FromSeconds(30)), $"{how}: the recording never ended");
        Assert.Null(recorder.Completion.Result);
        Assert.Empty(reported);
        if (message is not null) Assert.True(recorder.Failure?.Contains(message) == true, $"{how}: {recorder.Failure}");
        Assert.Empty(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith("ffmpeg")));
    }

    [Fact]
    public void A_second_dispose_is_logged_and_reports_once()
    {
        using var dir = new TempFolder();
        var (recorder, reported, log) = Record(dir, new ClickTrack(Fps, Rate, Channels, []), 10);
        recorder.Dispose();
        recorder.Dispose();
        Assert.NotNull(recorder.Completion.Result);
        Assert.Single(reported);
        Assert.Contains(log, l => l.StartsWith("Warning") && l.Contains("disposed twice"));
    }

    [Fact]
    public void The_completion_report_waits_for_the_main_thread()
    {
        using var dir = new TempFolder();
        // Posted actions pile up here until the test takes one, which stands for a main thread
        // that has not come round yet.
        var posted = new System.Collections.Concurrent.BlockingCollection<Action>();
        var reported = new List<string>();
        var recorder = new Mp4Recorder(W, H, 30, Rate, 1, reported.Add, options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = dir.Path, MainThread = posted.Add });
        recorder.CommitFrame(Frame(false), 0);
        recorder.Dispose();
        Assert.NotNull(recorder.Completion.Result);
        Assert.Empty(reported);
        // Completion can be done before the report is posted, so this waits up to five seconds for
        // it.
        Assert.True(posted.TryTake(out var report, 5000));
        report!();
        Assert.Equal([recorder.OutputPath], reported);
    }

    [Fact]
    public void Without_a_main_thread_the_report_waits_for_the_first_scene_and_runs_on_its_thread()
    {
        using var dir = new TempFolder();
        var reportedOn = new List<int>();
        // Notes the thread that the report runs on, which is compared with the test's own thread
        // at the end.
        var recorder = new Mp4Recorder(W, H, 30, Rate, 1, _ => reportedOn.Add(Environment.CurrentManagedThreadId),
            options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = dir.Path });
        recorder.CommitFrame(Frame(false), 0);
        recorder.Dispose();
        Assert.NotNull(recorder.Completion.Result);
        Assert.Empty(reportedOn);

        var host = new Pulsereel.Engine.Hosting.HeadlessHost();
        var camera = host.Scene.CreateObject("RecorderCamera").AddComponent<Pulsereel.Engine.Rendering.Camera>();
        // Making the camera input is not enough to deliver the waiting report; it comes with the
        // scene's next step.
        using var input = new CameraInput(recorder, new SimulatedClock(), [camera]);
        Assert.Empty(reportedOn);
        host.Step();
        Assert.Equal([Environment.CurrentManagedThreadId], reportedOn);
    }

    [Fact]
    public void Audio_input_converts_rate_and_channels_and_unmutes_on_dispose()
    {
        using var dir = new TempFolder();
        var recorder = new Mp4Recorder(W, H, 30, 48000, 2, null, options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = dir.Path, MainThread = a => a() });
        var source = new FakeTapSource();
        var clock = new SimulatedClock();
        var input = new AudioInput(recorder, clock, source, mute: true);
        Assert.True(source.Muted);
        // Ten mono blocks of 2205 samples at 22050 Hz last 0.1 s each, one second in all.
        for (var i = 0; i < 10; i++) source.Play(new float[2205], 1, 22050, i * 0.1);
        // One second at 48 kHz is exactly 48000 frames, so no block border may lose or add any. A
        // stereo pair counts as one frame.
        Assert.Equal(48000, input.FramesSent);
        input.Dispose();
        Assert.False(source.Muted);
        Assert.Equal(0, source.TapCount);
        recorder.Dispose();
    }
}
