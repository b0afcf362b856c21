/*
 * Records through the real MP4 recorder, decodes the files with ffmpeg and prints the results as
 * Markdown tables. Run sends the first argument to one of three benches. Quality drives the app in
 * a window: Capture keeps raw frames, FastExport times the app's own export, EncodeFrames encodes
 * the raw frames and Compare scores them. AudioVideo has MeasureAv record a small scene per rate
 * and mode, then find flashes and clicks in the file. Loudness sends songs through Record and
 * reads their levels with Measure. Recordings go to temporary folders and are deleted once
 * measured.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Recording;
using Pulsereel.TestSupport;
using Pulsereel.Platform.Storage;
using Pulsereel.Engine.Video;

namespace Pulsereel.Bench;

/// <summary>
/// What the encoder settings cost and give, in a window (run under xvfb-run):
/// <c>encoding quality [SECONDS] [TEMPLATE]</c> — per quality level at 720p and 1080p, the app's fast export speed and
/// SSIM/PSNR of the encoded picture against the same frames kept lossless;
/// <c>encoding av</c> — the A/V offset of a click-and-flash scene at 5, 24, 29.97, 30 and 60 fps, fast export and real time;
/// <c>encoding loudness [FILE...]</c> — integrated loudness and true peak of songs before and after a recording
/// (the sample songs of <c>bench/setup-media.sh</c> by default).
/// </summary>
internal static class EncodingBench
{
    /// <summary>
    /// Used when the loudness bench gets no files; if one is not installed, Loudness stops with
    /// exit code 1 before recording anything.
    /// </summary>
    private static readonly string[] SampleSongs =
    [
        "/usr/share/games/etr/music/spunkyrace-ks.ogg",
        "/usr/share/games/etr/music/credits1-cp.ogg",
        "/usr/share/games/etr/music/options1-jt.ogg",
    ];

    /// <summary>
    /// Without arguments the switch sees null and falls to Usage, so the slices args[1..] are only
    /// taken when there is a first argument.
    /// </summary>
    public static int Run(string[] args) => args.FirstOrDefault() switch
    {
        "quality" => Quality(args[1..]),
        "av" => AudioVideo(),
        "loudness" => Loudness(args[1..]),
        _ => Usage(),
    };

    /// <summary>
    /// Exit code 2 sets a wrong call apart from the 1 that Loudness returns for missing songs.
    /// </summary>
    private static int Usage()
    {
        Console.Error.WriteLine("usage: encoding quality [SECONDS] [TEMPLATE] | encoding av | encoding loudness [FILE...]");
        return 2;
    }

    // ---- quality and speed ----------------------------------------------------------------------------------------

    private static int Quality(string[] args)
    {
        // Parsed with a point as the decimal sign whatever the locale; a first argument that is no
        // number gives 6 s. The template name is read from second place, so the seconds must come
        // before it.
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 6;
        using var app = new WindowedBenchApp("Pulsereel encoding bench", "pulsereel-encoding-bench-");
        var name = args.Length > 1 ? args[1] : app.Built.Templates.First();
        var window = app.Window;
        var scene = app.Scene;
        var gm = app.Gm;
        var settings = app.Settings;
        // Wraps the app's method to give the limit a default, and can be handed on as a delegate.
        bool RunUntil(Func<bool> done, double limit = 120) => app.RunUntil(done, limit);
        // Searches the list anew on each call, so it can be polled while the list loads; null
        // means no active entry has the name yet.
        TemplatePrefab? Item() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()).FirstOrDefault(p => p?.assetName == name && p.SceneObject.ActiveInHierarchy);

        Console.WriteLine($"Template '{name}', {seconds:0} s at 30 fps; {Environment.ProcessorCount} cores, load average {Load()} (the machine is shared)");
        Console.WriteLine("| size | quality (x264 preset) | fast export, × real time | encoder alone, × real time | bit rate, Mb/s | SSIM (Y) | PSNR (Y), dB |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        // A recording consumes the template: it is opened again, as a tap would, before each.
        void Open()
        {
            // Loads the list, taps the entry, closes the "Close" overlay if one shows up within
            // its short limit, and waits for the editing panel with its full count of images. A
            // missing overlay is no error; a missing entry or an editor that does not open throws.
            gm.StartLoading();
            if (!RunUntil(() => Item() is not null)) throw new InvalidOperationException($"'{name}' is not in the list");
            Item()!.LoadTemplate();
            RunUntil(() => scene.Find("Close") is not null, 2);
            scene.Find("Close")?.GetComponent<Button>()?.Click();
            if (!RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.changeImages.Count == gm.no_of_frames)) throw new InvalidOperationException($"'{name}' did not open");
            // The condition cannot come true, so this just lets the app run on to the limit before
            // anything is measured.
            RunUntil(() => false, 1);
        }
        foreach (var size in VideoSize.All)
        {
            // Set before the template is opened: Capture writes frames of the camera's size and
            // EncodeFrames reads them back by this size, so the two must agree.
            settings.ExportSize = size.ToString();
            Open();
            var raw = Path.Combine(app.Work.FullName, $"frames-{size}.rgba");
            // Captured once per size, so the quality levels are encoded from and compared with the
            // same frames.
            var frameCount = Capture(scene, window, gm.RecorderCamera!, raw, seconds);
            foreach (var quality in Enum.GetValues<ExportQuality>())
            {
                settings.ExportQuality = quality;
                Open();
                var exportSpeed = FastExport(scene, window, gm, settings, seconds, RunUntil);
                var (encoded, encoderSpeed) = EncodeFrames(raw, size, frameCount, quality, Path.Combine(app.Work.FullName, "enc"));
                var (ssim, psnr) = Compare(encoded, raw, size);
                // File size in bits over the picture's duration, container included: 3,000,000
                // bytes for 180 frames (6 s) is 4.0 Mb/s.
                var bitRate = new FileInfo(encoded).Length * 8 / (frameCount / 30.0) / 1e6;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} ({2}) | {3:0.00} | {4:0.00} | {5:0.0} | {6:0.0000} | {7:0.00} |",
                    size, quality.ToString().ToLowerInvariant(), PresetName(quality), exportSpeed, encoderSpeed, bitRate, ssim, psnr));
                File.Delete(encoded);
            }
            // Raw RGBA is large: a 1080p frame takes about 8.3 MB, so 180 of them fill about 1.5
            // GB. Deleting here keeps one size's frames on disk at a time.
            File.Delete(raw);
        }
        return 0;
    }

    /// <summary>
    /// Only a label for the table; the recorder is given the quality itself, so a change of preset
    /// there must be repeated here.
    /// </summary>
    private static string PresetName(ExportQuality quality) => quality switch
    {
        ExportQuality.Fast => "superfast",
        ExportQuality.Balanced => "veryfast",
        _ => "medium",
    };

    /// <summary>
    /// The first field of the Linux load file is the one-minute average.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>The recorder camera's frames of the running template on fixed 1/30 s steps, kept raw (lossless).</summary>
    private static int Capture(GameScene scene, WindowedHost window, Camera camera, string path, double seconds)
    {
        // Rounded to whole frames: 6 s make 180. The method returns the count really taken, which
        // the encoding and the bit rate then use.
        var frames = (int)Math.Round(seconds * 30);
        var buffer = new byte[camera.Width * camera.Height * 4];
        using var file = File.Create(path);
        var taken = 0;
        void Take(Camera c, double _)
        {
            // The camera may render again before the window loop looks at its condition; such
            // frames are ignored so the file holds exactly the wanted number.
            if (taken >= frames) return;
            c.ReadPixels(buffer);
            file.Write(buffer);
            taken++;
        }
        // With a fixed step the scene advances 1/30 s per frame however long reading and writing
        // the pixels takes, so the captured motion is even.
        scene.FixedFrameSeconds = 1.0 / 30;
        camera.FrameRendered += Take;
        window.Run(scene, _ => taken < frames);
        // Handler and fixed step are both undone, or the next run would write to a closed file or
        // keep this timing.
        camera.FrameRendered -= Take;
        scene.FixedFrameSeconds = null;
        return taken;
    }

    /// <summary>The app's fast export of the open template for the seconds: × real time.</summary>
    private static double FastExport(GameScene scene, WindowedHost window, GeneralManager gm, AppSettings settings, double seconds, Func<Func<bool>, double, bool> runUntil)
    {
        // The added looping state carries the wanted length; nothing else here passes the seconds
        // on. The length really recorded is read back from the recorder afterwards.
        gm.Visualizers!.AddComponent<Engine.Animation.AnimationPlayer>().AddState("Bench", new Engine.Animation.AnimationClip("Bench", loop: true, length: (float)seconds));
        settings.FastExport = true;
        var recorder = ReplayCam.instance!;
        var done = false;
        string? video = null;
        void OnFinished(string? path, string? _) => (video, done) = (path, true);
        // Subscribed before the export starts, so an early finish is not missed. The handler
        // stores path and flag together, and a null path means there is no video.
        recorder.Finished += OnFinished;
        var watch = Stopwatch.StartNew();
        // The template's placeholders stay in its photo slots: the empty-slot question is answered "Create anyway".
        gm.CreateVideoAnyway();
        // Runs until the export reports its end or 600 s have passed; a timeout leaves the path
        // null and gives NaN like a failed export.
        window.Run(scene, _ => !done && watch.Elapsed.TotalSeconds < 600);
        recorder.Finished -= OnFinished;
        var wall = watch.Elapsed.TotalSeconds;
        if (video is null) return double.NaN;
        var length = recorder.Length;
        File.Delete(video);
        // Seconds of video per second of waiting: 6 s exported in 4 s give 1.5. The wait covers
        // rendering the scene as well as finishing the file.
        return length / wall;
    }

    /// <summary>The raw frames through the real recorder at the quality (silent sound): the file and × real time.</summary>
    private static (string Path, double Speed) EncodeFrames(string raw, VideoSize size, int frames, ExportQuality quality, string folder)
    {
        Directory.CreateDirectory(folder);
        // No app loop runs here, so MainThread calls its actions on the spot. No samples are
        // committed, and Length tells the recorder how long the video is.
        var recorder = new Mp4Recorder(size.Width, size.Height, 30, 48000, 2, null, options: new Mp4RecorderOptions
        {
            Tools = new FfmpegTools(),
            OutputFolder = folder, MainThread = a => a(), Quality = quality, Length = frames / 30.0, Log = new Log { WriteToConsole = false },
        });
        var buffer = new byte[size.Width * size.Height * 4];
        var watch = Stopwatch.StartNew();
        using (var file = File.OpenRead(raw))
            for (var k = 0; k < frames; k++)
            {
                // Throws if the file holds fewer frames than promised, so a short capture cannot
                // pass as a full one. Reading is part of the measured time.
                file.ReadExactly(buffer);
                recorder.CommitFrame(buffer, k / 30.0);
            }
        // Disposing ends the input; only then is the completion waited for. The watch is read
        // after that, so finishing the file counts: 180 frames in 2 s are 3.0 times real time.
        recorder.Dispose();
        var path = recorder.Completion.GetAwaiter().GetResult() ?? throw new InvalidOperationException(recorder.Failure);
        return (path, frames / 30.0 / watch.Elapsed.TotalSeconds);
    }

    /// <summary>SSIM and PSNR of the luma against the lossless frames, both taken to BT.709 4:2:0 the same way.</summary>
    private static (double Ssim, double Psnr) Compare(string encoded, string raw, VideoSize size)
    {
        // Raw video has no header, so pixel format, size and rate must stand before its input.
        // Both streams are split because the ssim and psnr filters each consume a pair. The scores
        // appear in ffmpeg's log, which Errors returns.
        var text = Errors("-nostdin", "-hide_banner", "-i", encoded, "-f", "rawvideo", "-pix_fmt", "rgba", "-s", size.ToString(), "-r", "30", "-i", raw,
            "-lavfi", "[1:v]scale=out_color_matrix=bt709:out_range=tv,format=yuv420p[ref];[0:v]format=yuv420p[enc];[enc]split[e1][e2];[ref]split[r1][r2];[e1][r1]ssim;[e2][r2]psnr",
            "-f", "null", "-");
        var ssim = Regex.Match(text, @"SSIM Y:([0-9.]+)");
        var psnr = Regex.Match(text, @"PSNR y:([0-9.]+|inf)");
        // NaN stands for a score that was not found and also for "inf", which PSNR reports when
        // the pictures are identical.
        double N(Match m) => m.Success && m.Groups[1].Value != "inf" ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        return (N(ssim), N(psnr));
    }

    /// <summary>
    /// Runs ffmpeg and returns what it wrote to standard error. The exit code is not looked at, so
    /// callers judge the run by the text.
    /// </summary>
    private static string Errors(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Standard output is drained at the same time as standard error; read one after the other,
        // a full pipe could block ffmpeg and this method with it.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        _ = output.Result;
        return error;
    }

    // ---- A/V offsets -----------------------------------------------------------------------------------------------

    /// <summary>Flashes the canvas white for 100 ms from each click, on the song's heard position (as the visualizers react).</summary>
    private sealed class Flasher : Component
    {
        public AudioSource Song = null!;
        public AudioMixer Mixer = null!;
        public Image Flash = null!;
        /// <summary>
        /// Seconds from the song's start, like the heard position they are compared with.
        /// </summary>
        public double[] Clicks = [];
        public double Lasts = 0.1;
        /// <summary>
        /// The mixer frame at which the song's first sample is heard; negative until the song
        /// starts, and Update does nothing so long.
        /// </summary>
        public long StartFrame = -1;

        protected override void Update()
        {
            if (StartFrame < 0) return;
            // Follows played and not rendered sound: with StartFrame 9600 and 57600 frames played
            // at 48 kHz the position is 1.0 s, and the first click's flash begins.
            var heard = (double)(Mixer.PlayedFrames - StartFrame) / Mixer.OutputSampleRate;
            // Half a millisecond of slack: the mix renders whole samples, a frame start may fall between two.
            Flash.Color = Clicks.Any(c => heard >= c - 0.0005 && heard < c + Lasts) ? Color.White : new Color(0.1f, 0.1f, 0.2f);
        }
    }

    private static int AudioVideo()
    {
        const int rate = 48000;
        double[] clicks = [1.0, 2.0, 3.0];
        // Five seconds of stereo, longer than the 4 s recorded. MeasureAv lays the clicks out anew
        // on each rate's frame grid in a buffer of this length.
        var clip = new float[rate * 5 * 2];
        foreach (var c in clicks)
            for (var i = 0; i < rate / 200; i++)
                clip[((int)(c * rate) + i) * 2] = clip[((int)(c * rate) + i) * 2 + 1] = i % 2 == 0 ? 0.8f : -0.8f;
        Console.WriteLine($"Click-and-flash scene, clicks at 1, 2 and 3 s; the flash follows the song's heard position. Load average {Load()} on {Environment.ProcessorCount} cores.");
        Console.WriteLine("| fps | mode | frames (expected) | first sample at, ms | A/V offset per click (sound − picture), ms | worst, ms |");
        Console.WriteLine("|---|---|---|---|---|---|");
        // One window and its graphics serve the ten runs; each run builds its own scene and mixer.
        using var window = new WindowedHost("Pulsereel A/V bench", 360, 640);
        foreach (var fps in new[] { 5, 24, 29.97, 30, 60 })
            foreach (var fast in new[] { true, false })
                Console.WriteLine(MeasureAv(window, fps, fast, clip, clicks, rate));
        return 0;
    }

    private static string MeasureAv(WindowedHost window, double fps, bool fast, float[] clip, double[] clicks, int rate)
    {
        // The clicks are put on frame starts of this rate, where a picture can change.
        var grid = VideoFrameRate.From(fps);
        // At 29.97 fps the click at 1 s moves to frame 30, about 1.001 s. Otherwise the wait for
        // the next frame would show up as an offset.
        clicks = clicks.Select(c => grid.TimeOf((long)Math.Round(c * grid.PerSecond))).ToArray();
        clip = new float[clip.Length];
        foreach (var c in clicks)
            for (var i = 0; i < rate / 200; i++)
                clip[((long)Math.Round(c * rate) + i) * 2] = clip[((long)Math.Round(c * rate) + i) * 2 + 1] = i % 2 == 0 ? 0.8f : -0.8f;
        var dir = Directory.CreateTempSubdirectory("pulsereel-av-bench-");
        try
        {
            var log = new Log { WriteToConsole = false };
            var scene = new GameScene(window.Graphics, log);
            var mixer = new AudioMixer(rate, log);
            scene.Services.Add(mixer);
            var camera = scene.CreateObject("RecorderCamera").AddComponent<Camera>();
            camera.Width = 360;
            camera.Height = 640;
            var root = scene.CreateObject("RecorderCanvas", isUi: true);
            root.AddComponent<Canvas>().RenderCamera = camera;
            var flash = scene.CreateObject("Flash", root);
            // Anchors from corner to corner with no extra size stretch the flash over the whole
            // canvas, so the picture's mean brightness shows it clearly.
            flash.Rect!.AnchorMin = Vector2.Zero;
            flash.Rect.AnchorMax = Vector2.One;
            flash.Rect.SizeDelta = Vector2.Zero;
            var song = scene.CreateObject("Song").AddComponent<AudioSource>();
            song.Clip = new AudioClip("clicks", clip, 2, rate);
            var flasher = root.AddComponent<Flasher>();
            flasher.Song = song;
            flasher.Mixer = mixer;
            flasher.Flash = flash.AddComponent<Image>();
            flasher.Clicks = clicks;
            // A flash must outlast a frame to be sure of being drawn: at 5 fps a frame takes 200
            // ms, so it lasts 300 ms; from 24 fps up the 100 ms minimum holds.
            flasher.Lasts = Math.Max(0.1, 1.5 / fps);
            var videoRate = VideoFrameRate.From(fps);
            const double length = 4;
            // As the recorder component does: fixed steps and a clock that follows them, or the wall clock.
            if (fast) scene.FixedFrameSeconds = videoRate.FrameSeconds;
            IClock clock = fast ? new SimulatedClock() : new RealtimeClock();
            // Normalising is off so the clicks keep the level that the onset threshold of 0.25
            // below is meant for.
            var recorder = new Mp4Recorder(camera.Width, camera.Height, fps, rate, 2, null, options: new Mp4RecorderOptions
            {
                Tools = new FfmpegTools(),
                OutputFolder = dir.FullName, MainThread = a => a(), Length = length, Log = log, NormalizeLoudness = false, StartsAtFirstSound = !fast,
            });
            var start = 0.0;
            var started = false;
            CameraInput? video = null;
            AudioInput? audio = null;
            window.Run(scene, _ =>
            {
                // The first callback starts the song, the flasher's count and both inputs
                // together, so they share one starting point.
                if (!started)
                {
                    started = true;
                    start = scene.Time.TimeSinceStart;
                    song.Play();
                    // What is already rendered plus the output latency: 48000 frames and 0.02 s at
                    // 48 kHz give 48960.
                    flasher.StartFrame = mixer.FramesRendered + (long)Math.Round(mixer.LatencySeconds * rate);
                    video = new CameraInput(recorder, clock, [camera]);
                    audio = new AudioInput(recorder, clock, song, followClockSeconds: fast ? null : ReplayCam.FollowClockSeconds);
                }
                // The simulated clock has to be moved by hand and follows scene time from the
                // start frame; the real-time clock needs no such step.
                if (clock is SimulatedClock simulated) simulated.Timestamp = scene.Time.TimeSinceStart - start;
                // True keeps the window running. The end is shifted by the recorder's origin,
                // which is read again each frame.
                return clock.Timestamp < length + recorder.Origin;
            });
            // The inputs feed the recorder, so they are closed first; the recorder is closed next,
            // and its completion is read last.
            audio?.Dispose();
            video?.Dispose();
            recorder.Dispose();
            var path = recorder.Completion.GetAwaiter().GetResult();
            // A failed recording becomes a table row, so the remaining rates and modes still run.
            if (path is null) return $"| {videoRate} | {(fast ? "fast export" : "real time")} | failed: {recorder.Failure} | | | |";
            var frames = FrameTimes(path);
            var brightness = Brightness(path);
            var flashes = new List<double>();
            // A flash starts where brightness rises above 128, or at a first frame that is already
            // bright; further bright frames belong to the same flash.
            for (var i = 0; i < Math.Min(frames.Count, brightness.Count); i++)
                if (brightness[i] > 128 && (i == 0 || brightness[i - 1] <= 128)) flashes.Add(frames[i]);
            var sound = Mono(path, rate);
            var onsets = new List<double>();
            // Far enough back that a loud sample at index 0 still counts as an onset.
            var last = -rate;
            for (var i = 0; i < sound.Length; i++)
                if (Math.Abs(sound[i]) > 0.25f)
                {
                    // A new onset needs more than 200 ms since the last loud sample. Since last
                    // moves with every loud sample, the many peaks of a 5 ms click count once.
                    if (i - last > rate / 5) onsets.Add((double)i / rate);
                    last = i;
                }
            // Pairs by order and stops at the shorter list. Positive means the sound comes after
            // the picture: a click at 1.010 s and a flash at 1.000 s give +10 ms.
            var offsets = onsets.Zip(flashes, (a, v) => (a - v) * 1000).ToList();
            // File time 0 is the recording clock's start; the song starts with the first frame after it.
            var first = onsets.Count > 0 ? (onsets[0] - clicks[0]) * 1000 : double.NaN;
            return string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} ({3}) | {4:0.0} | {5} | {6:0.0} |", videoRate, fast ? "fast export" : "real time",
                frames.Count, videoRate.FramesIn(length), first, string.Join(", ", offsets.Select(o => o.ToString("0.0", CultureInfo.InvariantCulture))),
                offsets.Count > 0 ? offsets.Max(Math.Abs) : double.NaN);
        }
        finally
        {
            // Runs on success, failure and exceptions alike, so no temporary folder stays behind.
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// One presentation time in seconds per video frame, in the order in which Brightness returns
    /// its values; a trailing comma in the output is cut off before parsing.
    /// </summary>
    private static List<double> FrameTimes(string file)
    {
        var text = MediaTool.Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "frame=pts_time", "-of", "csv=p=0", file);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => double.Parse(l.Trim().TrimEnd(','), CultureInfo.InvariantCulture)).ToList();
    }

    private static List<double> Brightness(string file)
    {
        // Scaled to 8 by 8 grey pixels, a frame is 64 bytes, and its mean from 0 to 255 is the
        // brightness. Passthrough keeps ffmpeg from repeating or dropping frames, which would
        // break the match with FrameTimes.
        var raw = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", file, "-an", "-vf", "scale=8:8", "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "gray", "pipe:1");
        return raw.Chunk(64).Select(c => c.Average(b => (double)b)).ToList();
    }

    /// <summary>
    /// Both channels mixed to one at the given rate, so index over rate is the time in seconds.
    /// Four bytes make one float, copied as they are, which relies on a little-endian machine.
    /// </summary>
    private static float[] Mono(string file, int rate)
    {
        var raw = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", file, "-vn", "-ac", "1", "-ar", rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1");
        var samples = new float[raw.Length / 4];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    // ---- loudness --------------------------------------------------------------------------------------------------

    private static int Loudness(string[] files)
    {
        if (files.Length == 0) files = SampleSongs;
        // The whole list is checked first, so a missing song is reported before time is spent on
        // the others.
        var missing = files.Where(f => !File.Exists(f)).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"Missing: {string.Join(", ", missing)} (bash bench/setup-media.sh installs the sample songs).");
            return 1;
        }
        const int rate = 48000;
        const double seconds = 30;
        Console.WriteLine($"The first {seconds:0} s of each song recorded through the recorder (fast-export path) with normalising on and off.");
        Console.WriteLine("| song | before: LUFS | before: dBTP | off: LUFS | off: dBTP | on: LUFS | on: dBTP |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        foreach (var file in files)
        {
            // Decoded to interleaved stereo floats at 48 kHz, the layout Record expects; a song
            // shorter than 30 s just gives fewer samples.
            var pcm = MediaTool.RunBytes("ffmpeg", "-v", "error", "-i", file, "-t", seconds.ToString(CultureInfo.InvariantCulture), "-vn", "-ac", "2", "-ar", rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1");
            var samples = new float[pcm.Length / 4];
            Buffer.BlockCopy(pcm, 0, samples, 0, samples.Length * 4);
            // Measured on the song file itself and not on the decoded samples; the two recordings
            // below come from the same samples and differ only in normalising.
            var before = Measure(file, seconds);
            var off = Record(samples, rate, false);
            var on = Record(samples, rate, true);
            var offLoud = Measure(off, seconds);
            var onLoud = Measure(on, seconds);
            // Record makes a folder per call and leaves it to the caller, so it can go only after
            // both files are measured.
            Directory.Delete(Path.GetDirectoryName(off)!, recursive: true);
            Directory.Delete(Path.GetDirectoryName(on)!, recursive: true);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0.0} | {2:0.0} | {3:0.0} | {4:0.0} | {5:0.0} | {6:0.0} |",
                Path.GetFileName(file), before.Lufs, before.Peak, offLoud.Lufs, offLoud.Peak, onLoud.Lufs, onLoud.Peak));
        }
        return 0;
    }

    /// <summary>
    /// Records the samples under an unchanging blank picture, small so that video costs little, and
    /// returns the file's path; a failed recording throws. The clock is just the frame number, so
    /// this runs as fast as the encoder takes the data.
    /// </summary>
    private static string Record(float[] samples, int rate, bool normalize)
    {
        var folder = Directory.CreateTempSubdirectory("pulsereel-loudness-bench-").FullName;
        var frames = samples.Length / 2;
        var recorder = new Mp4Recorder(160, 288, 30, rate, 2, null, options: new Mp4RecorderOptions
        {
            Tools = new FfmpegTools(),
            OutputFolder = folder, MainThread = a => a(), Length = (double)frames / rate, NormalizeLoudness = normalize, Log = new Log { WriteToConsole = false },
        });
        var picture = new byte[160 * 288 * 4];
        // Audio frames per picture: 1600 at 48 kHz. The rate must divide by 30, or sound would
        // drift from the picture times.
        var perFrame = rate / 30;
        for (var k = 0; k * perFrame < frames; k++)
        {
            recorder.CommitFrame(picture, k / 30.0);
            var from = k * perFrame * 2;
            // Counts single values, two per audio frame. The last piece may be short: of 100000
            // frames, picture 62 starts at value 198400 and gets the remaining 1600.
            var count = Math.Min(perFrame * 2, samples.Length - from);
            recorder.CommitSamples(samples.AsSpan(from, count), k / 30.0);
        }
        recorder.Dispose();
        return recorder.Completion.GetAwaiter().GetResult() ?? throw new InvalidOperationException(recorder.Failure);
    }

    private static (double Lufs, double Peak) Measure(string file, double seconds)
    {
        var text = Errors("-nostdin", "-hide_banner", "-t", seconds.ToString(CultureInfo.InvariantCulture), "-i", file, "-vn", "-af", "ebur128=peak=true", "-f", "null", "-");
        // The filter also logs running values while it works, so only the text from the last
        // "Summary:" on is searched. Without a summary the index is -1 and the slice throws.
        var summary = text[text.LastIndexOf("Summary:", StringComparison.Ordinal)..];
        double N(string pattern)
        {
            var m = Regex.Match(summary, pattern);
            // Silence is reported as "-inf" and becomes negative infinity, as does a value that is
            // not found.
            return m.Success && m.Groups[1].Value != "-inf" ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NegativeInfinity;
        }
        return (N(@"I:\s+(-?[0-9.]+|-inf) LUFS"), N(@"Peak:\s+(-?[0-9.]+|-inf) dBFS"));
    }
}
