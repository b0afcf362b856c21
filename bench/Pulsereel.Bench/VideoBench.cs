/*
 * Measures the windowed host while it records a moving scene to MP4 and while it plays a video.
 * Record builds the same scene three times with BuildScene and runs the copies in turn on one
 * host: without recording, recording in real time, and recording on a simulated clock that
 * BusyScene moves forward. Both recordings end in the same order: dispose the camera input,
 * dispose the recorder, then wait for its Completion. Play times ffmpeg decoding a test clip
 * alone, then the same clip in a VideoPlayer.
 */
using System.Diagnostics;
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.Platform.Recording;

namespace Pulsereel.Bench;

/// <summary>Moves a few hundred coloured squares every frame and advances a simulated clock when given one.</summary>
internal sealed class BusyScene : Component
{
    /// <summary>
    /// The position in the list shifts each square's phase in Update, so the squares spread out
    /// instead of moving as one.
    /// </summary>
    public readonly List<RectTransform> Squares = new();
    /// <summary>
    /// Null in the baseline and real-time runs, where Update takes the scene's own time instead.
    /// </summary>
    public SimulatedClock? Clock;
    /// <summary>
    /// Updates so far. Record divides it by elapsed time for the frame rate, and ends the simulated
    /// run when it reaches the wanted count.
    /// </summary>
    public int Frames;

    protected override void Update()
    {
        Frames++;
        // Each update is worth exactly 1/60 s of simulated time however long it took, and the
        // clock moves before it is read below.
        Clock?.Advance(1.0 / 60);
        var t = (float)(Clock?.Timestamp ?? Time.TimeSinceStart);
        for (var i = 0; i < Squares.Count; i++)
            Squares[i].AnchoredPosition = new Vector2(MathF.Sin(t * 1.3f + i) * 330, MathF.Cos(t * 0.7f + i * 1.7f) * 610);
    }
}

/// <summary>Recording and playback figures under the windowed host.</summary>
internal static class VideoBench
{
    /// <summary>
    /// The camera's canvas is the picture that gets recorded. A second canvas shows the camera's
    /// target in the window, so each run also pays for drawing the window.
    /// </summary>
    private static (GameScene Scene, Camera Camera, BusyScene Busy) BuildScene(WindowedHost host)
    {
        var scene = new GameScene(host.Graphics);
        var camera = scene.CreateObject("RecorderCamera").AddComponent<Camera>();
        var root = scene.CreateObject("RecorderCanvas", isUi: true);
        root.AddComponent<Canvas>().RenderCamera = camera;
        var busy = root.AddComponent<BusyScene>();
        // The fixed seed gives every call the same sizes (40 to 119 a side) and colours, so the
        // runs compare equal loads.
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var o = scene.CreateObject("Square" + i, root);
            o.Rect!.SizeDelta = new Vector2(40 + random.Next(80), 40 + random.Next(80));
            o.AddComponent<Image>().Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 0.8f);
            busy.Squares.Add(o.Rect);
        }
        // Show the recorder canvas in the window, as the app does.
        var window = scene.CreateObject("Window", isUi: true);
        window.AddComponent<Canvas>();
        var view = scene.CreateObject("View", window);
        // Anchors on opposite corners with no extra size stretch the view over its whole parent.
        view.Rect!.AnchorMin = Vector2.Zero;
        view.Rect.AnchorMax = Vector2.One;
        view.Rect.SizeDelta = Vector2.Zero;
        view.AddComponent<RawImage>().Texture = camera.Target;
        return (scene, camera, busy);
    }

    /// <summary>
    /// Returns 0 only when both recordings produced a file, otherwise 1. The optional argument is
    /// the length in seconds.
    /// </summary>
    public static int Record(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20;
        var folder = Path.Combine(Path.GetTempPath(), "pulsereel-bench");
        using var host = new WindowedHost("Pulsereel bench", 450, 800);

        // Baseline without recording.
        var (scene0, _, busy0) = BuildScene(host);
        var watch = Stopwatch.StartNew();
        // The callback says whether to go on, so the run ends on the first check past 5 s; the
        // rate below uses the real elapsed time.
        host.Run(scene0, _ => watch.Elapsed.TotalSeconds < 5);
        Console.WriteLine($"no recording: {busy0.Frames / watch.Elapsed.TotalSeconds:0.0} fps");

        // Real time.
        var (scene, camera, busy) = BuildScene(host);
        var clock = new RealtimeClock();
        var recorder = new Mp4Recorder(720, 1280, 300, 48000, 2, null, options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = folder, MainThread = scene.Post });
        var input = new CameraInput(recorder, clock, [camera]);
        var frameTimes = new List<double>();
        var last = 0.0;
        watch.Restart();
        // Covers this process only. The encoder is a separate ffmpeg process, whose time the
        // recorder reports.
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        host.Run(scene, _ =>
        {
            // Each entry is the gap between two callbacks. The first also holds the start of the
            // run, which Windows leaves out.
            var now = watch.Elapsed.TotalSeconds;
            frameTimes.Add(now - last);
            last = now;
            return now < seconds;
        });
        // Time and CPU are read before the disposals, so finishing the file does not count in the
        // real-time figures.
        var elapsed = watch.Elapsed.TotalSeconds;
        var appCpu = Process.GetCurrentProcess().TotalProcessorTime - cpuStart;
        input.Dispose();
        recorder.Dispose();
        var path = recorder.Completion.Result;
        var worst = Windows(frameTimes).Min();
        Console.WriteLine($"real time: {busy.Frames / elapsed:0.0} fps over {elapsed:0.0} s (worst 1 s window {worst:0.0} fps), {input.FramesSent} frames recorded");
        Console.WriteLine($"  encoder (ffmpeg) CPU {recorder.EncoderCpuTime.TotalSeconds:0.0} s = {recorder.EncoderCpuTime.TotalSeconds / elapsed * 100:0}% of one core; app process CPU {appCpu.TotalSeconds / elapsed * 100:0}% of one core");
        Console.WriteLine($"  file {path} ({(path is null ? 0 : new FileInfo(path).Length / 1e6):0.0} MB)");

        // Simulated clock, as fast as it goes.
        var (sim, simCamera, simBusy) = BuildScene(host);
        var simClock = new SimulatedClock();
        simBusy.Clock = simClock;
        host.TargetFps = 0;
        var simRecorder = new Mp4Recorder(720, 1280, 300, 48000, 2, null, options: new Mp4RecorderOptions { Tools = new FfmpegTools(), OutputFolder = folder, MainThread = sim.Post });
        var simInput = new CameraInput(simRecorder, simClock, [simCamera]);
        // Matches the 1/60 s step in BusyScene.Update: 20 s of video needs 1200 updates.
        var frames = (int)(seconds * 60);
        watch.Restart();
        host.Run(sim, _ => simBusy.Frames < frames);
        simInput.Dispose();
        simRecorder.Dispose();
        var simPath = simRecorder.Completion.Result;
        // Read after Completion, unlike the real-time run, so the speed includes finishing the
        // file: 20 s of video in 8 s prints 2.50x.
        var simElapsed = watch.Elapsed.TotalSeconds;
        host.TargetFps = 60;
        Console.WriteLine($"simulated clock: {seconds:0} s of video ({simInput.FramesSent} frames at 60 fps) in {simElapsed:0.0} s = {seconds / simElapsed:0.00}x real time; encoder CPU {simRecorder.EncoderCpuTime.TotalSeconds:0.0} s");
        Console.WriteLine($"  file {simPath}");
        return path is not null && simPath is not null ? 0 : 1;
    }

    /// <summary>
    /// Yields the frame rate of successive stretches of at least one second. After 31 frames of
    /// 1/60 s, one of 0.5 s closes a stretch at 32 / 1.017 = 31.5 fps. A remainder shorter than a
    /// second yields nothing.
    /// </summary>
    private static IEnumerable<double> Windows(List<double> frameTimes)
    {
        double sum = 0;
        var count = 0;
        foreach (var dt in frameTimes.Skip(5))
        {
            sum += dt;
            count++;
            if (sum >= 1)
            {
                yield return count / sum;
                sum = 0;
                count = 0;
            }
        }
    }

    public static int Play(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "pulsereel-bench");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "play-720x1280-30.mp4");
        var tools = new FfmpegTools();
        // The clip is made once and reused by later runs, so new encoding settings take effect
        // only with a new name or after deleting it.
        if (!File.Exists(file))
        {
            var (code, _, error) = FfmpegTools.Run(tools.Ffmpeg(["-v", "error", "-f", "lavfi", "-i", "testsrc2=s=720x1280:r=30:d=20",
                "-c:v", "libx264", "-preset", "veryfast", "-b:v", "5909760", "-pix_fmt", "yuv420p", "-y", file]), TimeSpan.FromMinutes(2));
            if (code != 0) throw new InvalidOperationException(error);
        }
        // Decoder headroom: how fast the player's ffmpeg pipe decodes the file alone.
        var watch = Stopwatch.StartNew();
        // Includes starting ffmpeg and converting to RGBA. A failure here is only printed as the
        // exit code.
        var (rc, _, _) = FfmpegTools.Run(tools.Ffmpeg(["-v", "error", "-i", file, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-y", "/dev/null"]), TimeSpan.FromMinutes(2));
        Console.WriteLine($"decode alone: 20 s of video in {watch.Elapsed.TotalSeconds:0.00} s = {20 / watch.Elapsed.TotalSeconds:0.0}x real time (exit {rc})");

        using var host = new WindowedHost("Pulsereel bench", 450, 800);
        var scene = new GameScene(host.Graphics);
        scene.Services.Add(tools);
        var root = scene.CreateObject("Window", isUi: true);
        root.AddComponent<Canvas>();
        var view = scene.CreateObject("View", root);
        view.Rect!.AnchorMin = Vector2.Zero;
        view.Rect.AnchorMax = Vector2.One;
        view.Rect.SizeDelta = Vector2.Zero;
        var image = view.AddComponent<RawImage>();
        var player = view.AddComponent<VideoPlayer>();
        player.Url = file;
        player.TargetRawImage = image;
        player.PlayOnAwake = false;
        player.Play();
        var frames = 0;
        watch.Restart();
        // -1 means that no video frame has been seen yet.
        long shownAtStart = -1;
        double startPlay = 0;
        host.Run(scene, _ =>
        {
            frames++;
            // The video rate counts from the first frame shown, so the time to open the file does
            // not lower it.
            if (shownAtStart < 0 && player.ShownFrames > 0)
            {
                shownAtStart = player.ShownFrames;
                startPlay = watch.Elapsed.TotalSeconds;
            }
            // Shorter than the 20 s clip, so the run stops before the clip ends.
            return watch.Elapsed.TotalSeconds < 12;
        });
        var playing = watch.Elapsed.TotalSeconds - startPlay;
        Console.WriteLine($"playback: app {frames / watch.Elapsed.TotalSeconds:0.0} fps; {player.ShownFrames - shownAtStart} frames shown in {playing:0.0} s = {(player.ShownFrames - shownAtStart) / playing:0.0} video fps; {player.DroppedFrames} dropped; position {player.PlaybackTime:0.00} s");
        return 0;
    }
}
