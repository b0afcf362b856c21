using System.Diagnostics;
using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Recording;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// The app's own recording of the sample templates in a window: fast export (ratio to real time, and where the time
/// goes) and real-time recording (frame rate, worst second). export [SECONDS] [TEMPLATE...]
/// </summary>
internal static class ExportBench
{
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    /// <summary>CPU time of the calling thread (the scene's), from the kernel's per-thread account.</summary>
    private static double ThreadCpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/self/task/{gettid()}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0; // utime + stime in clock ticks
    }

    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10f;
        var hideUi = args.Contains("--hide-ui");
        var names = args.Skip(1).Where(a => a != "--hide-ui").ToList();
        using var app = new WindowedBenchApp("Pulsereel export bench", "pulsereel-export-bench-");
        if (names.Count == 0) names = app.Built.Templates.ToList();
        var ok = true;
        var window = app.Window;
        var scene = app.Scene;
        var gm = app.Gm;
        var settings = app.Settings;
        bool RunUntil(Func<bool> done, double limit = 120) => app.RunUntil(done, limit);
        TemplatePrefab? Item(string name) => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()).FirstOrDefault(p => p?.assetName == name && p.SceneObject.ActiveInHierarchy);

        Console.WriteLine($"{Environment.ProcessorCount} cores; {seconds:0} s per video at 720x1280; window 450x800");
        foreach (var name in names)
            foreach (var fast in new[] { true, false })
            {
                if (!RunUntil(() => Item(name) is not null)) throw new InvalidOperationException($"'{name}' is not in the list");
                Item(name)!.LoadTemplate();
                RunUntil(() => scene.Find("Close") is not null, 2);
                scene.Find("Close")?.GetComponent<Engine.UI.Button>()?.Click();
                if (!RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.changeImages.Count == gm.no_of_frames)) throw new InvalidOperationException($"'{name}' did not open");
                RunUntil(() => false, 1);
                gm.Visualizers!.AddComponent<AnimationPlayer>().AddState("Bench", new AnimationClip("Bench", loop: true, length: seconds));
                settings.FastExport = fast;
                if (hideUi) scene.Find("MainCanvas")?.SetActive(false);
                ok &= fast ? Fast(name, seconds, scene, gm, window, RunUntil) : RealTime(name, seconds, scene, gm, window, RunUntil);
                scene.AllObjects().FirstOrDefault(o => o.Name == "MainCanvas")?.SetActive(true);
                gm.StartLoading();
            }
        return ok ? 0 : 1;
    }

    private static bool Fast(string name, float seconds, GameScene scene, GeneralManager gm, WindowedHost window, Func<Func<bool>, double, bool> runUntil)
    {
        var recorder = ReplayCam.instance!;
        string? video = null;
        var done = false;
        recorder.Finished += (path, _) => (video, done) = (path, true);
        var frameWall = new List<double>();
        var watch = Stopwatch.StartNew();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var main0 = ThreadCpuSeconds();
        // The bench's template slots stay empty on purpose: record without the question.
        gm.CreateVideoAnyway();
        var mp4 = recorder.videoRecorder!;
        var last = 0.0;
        double stopped = 0, mainStopped = 0;
        window.Run(scene, _ =>
        {
            var now = watch.Elapsed.TotalSeconds;
            if (recorder.State == RecorderState.Recording) frameWall.Add(now - last);
            else if (stopped == 0)
            {
                stopped = now;
                mainStopped = ThreadCpuSeconds() - main0;
            }
            last = now;
            return !done && now < 300;
        });
        var total = watch.Elapsed.TotalSeconds;
        var appCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        // Read-back alone, as often as the export did it.
        var camera = gm.RecorderCamera!;
        var buffer = new byte[camera.Width * camera.Height * 4];
        var rb = Stopwatch.StartNew();
        for (var i = 0; i < 30; i++) camera.ReadPixels(buffer);
        var readBack = rb.Elapsed.TotalSeconds / 30;
        var frames = mp4.FramesWritten;
        var perFrame = stopped / Math.Max(1, frames);
        // A template with an animation of its own records for that animation's length, not the bench's.
        var length = frames / (double)(scene.Services.Get<AppSettings>()?.ExportFrameRate ?? 30);
        Console.WriteLine($"{name}: fast export of {length:0.0} s in {total:0.00} s = {length / total:0.00}x real time ({frames} frames; {(video is null ? "FAILED" : "ok")})");
        Console.WriteLine($"  per frame {perFrame * 1000:0.0} ms on the main thread: read-back {readBack * 1000:0.0} ms, rendering, scene and window {(perFrame - readBack) * 1000:0.0} ms;" +
                          $" finishing after the stop {total - stopped:0.00} s");
        Console.WriteLine($"  CPU per frame: scene thread {mainStopped / Math.Max(1, frames) * 1000:0.0} ms, other app threads (rasterizer, muxer) {(appCpu - mainStopped) / Math.Max(1, frames) * 1000:0.0} ms," +
                          $" encoder (ffmpeg) {mp4.EncoderCpuTime.TotalSeconds / Math.Max(1, frames) * 1000:0.0} ms; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
        return video is not null;
    }

    private static bool RealTime(string name, float seconds, GameScene scene, GeneralManager gm, WindowedHost window, Func<Func<bool>, double, bool> runUntil)
    {
        var recorder = ReplayCam.instance!;
        string? video = null;
        var done = false;
        recorder.Finished += (path, _) => (video, done) = (path, true);
        var times = new List<double>();
        var watch = Stopwatch.StartNew();
        // The bench's template slots stay empty on purpose: record without the question.
        gm.CreateVideoAnyway();
        var mp4 = recorder.videoRecorder!;
        window.Run(scene, _ =>
        {
            if (recorder.State == RecorderState.Recording) times.Add(watch.Elapsed.TotalSeconds);
            return !done && watch.Elapsed.TotalSeconds < 300;
        });
        var perSecond = new int[(int)Math.Ceiling(seconds)];
        foreach (var t in times) if ((int)t < perSecond.Length) perSecond[(int)t]++;
        var span = times.Count > 1 ? times[^1] - times[0] : 1;
        Console.WriteLine($"{name}: real time {times.Count / span:0.0} fps, frames recorded {mp4.FramesWritten}, worst second {perSecond.Min()} fps, best {perSecond.Max()} ({(video is null ? "FAILED" : "ok")})");
        Console.WriteLine($"  frames per second: {string.Join(' ', perSecond)}; dropped for the rate bound {mp4.FramesDropped}");
        return video is not null;
    }
}
