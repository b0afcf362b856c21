using System.Diagnostics;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// The library on 200 recorded-size videos (720x1280 H.264/AAC), headless or in a window, in real time: the longest main-thread
/// frame from the tap on the library button until every item shows its thumbnail, and how long that took.
/// </summary>
public static class LibraryBench
{
    public const int Videos = 200;

    /// <summary>Arguments: [--window] to run in a real window (a display is needed) instead of headless; [--verbose] to
    /// print every frame over 16 ms with its collections and main-thread CPU time.</summary>
    public static int Run(string[] args)
    {
        var verbose = args.Contains("--verbose");
        var root = Path.Combine(Path.GetTempPath(), "pulsereel-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            var clip = Path.Combine(root, "clip.mp4");
            Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=720x1280:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
                "-t", "3", "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "veryfast", "-c:a", "aac", "-shortest", clip);

            System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
            using var window = args.Contains("--window") ? new WindowedHost("Pulsereel library bench", 450, 800) : null;
            var host = window is null ? new HeadlessHost() : null;
            var scene = host?.Scene ?? new GameScene(window!.Graphics);
            scene.Log.WriteToConsole = false;
            scene.Log.AddSink((level, line) => { if (level == Pulsereel.Engine.Core.LogLevel.Error) Console.WriteLine("error: " + line); });
            var storage = new DesktopStoragePlatform(Path.Combine(root, "data"), Path.Combine(root, "videos"));
            var gm = DesktopServices.Install(scene, new AppSettings(), storage, new HouseAdsService(scene, null, _ => null));
            var folder = Global.StorePath(storage)!;
            for (var i = 0; i < Videos; i++) File.Copy(clip, Path.Combine(folder, $"recording_{i:000}.mp4"));

            var frames = new List<double>();
            var cpus = new List<double>();
            var clock = Stopwatch.StartNew();
            double? filledAt = null;
            bool AllShown()
            {
                var items = gm.createdVideoHolder!.Children;
                return items.Count == Videos && items.All(i => i.GetChild(0).GetChild(0).GetComponent<RawImage>()!.Texture is not null);
            }
            var opened = false;
            var last = Stopwatch.GetTimestamp();
            var lastCpu = ThreadClock.CpuMilliseconds();
            var gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var pause = GC.GetTotalPauseDuration();
            // One frame's figures: wall time and main-thread CPU since the previous frame ended.
            bool AfterFrame()
            {
                var now = Stopwatch.GetTimestamp();
                var cpu = ThreadClock.CpuMilliseconds();
                if (opened)
                {
                    frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    cpus.Add(cpu - lastCpu);
                    if (frames[^1] > 16 && verbose)
                        Console.WriteLine($"  frame {frames.Count} took {frames[^1]:0.0} ms ({gm.createdVideoHolder!.ChildCount} items; collections {GC.CollectionCount(0) - gcs.Item1}/{GC.CollectionCount(1) - gcs.Item2}/{GC.CollectionCount(2) - gcs.Item3}, GC pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0.0} ms, main-thread CPU {cpus[^1]:0.0} ms)");
                    if (filledAt is null && gm.allObjects[Panels.Library].ActiveSelf) filledAt = clock.Elapsed.TotalSeconds;
                }
                else if (gm.allObjects[Panels.NoInternet].ActiveSelf || clock.Elapsed.TotalSeconds > 5)
                {
                    opened = true;
                    clock.Restart();
                    gm.CreatedVideoList();
                }
                gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                pause = GC.GetTotalPauseDuration();
                Thread.Sleep(1);
                last = Stopwatch.GetTimestamp();
                lastCpu = ThreadClock.CpuMilliseconds();
                return !(opened && AllShown()) && clock.Elapsed.TotalSeconds < 60;
            }
            if (window is not null) window.Run(scene, _ => AfterFrame());
            else
            {
                var lastSeconds = 0.0;
                while (AfterFrame())
                {
                    var now = clock.Elapsed.TotalSeconds;
                    host!.FrameSeconds = Math.Clamp(now - lastSeconds, 1e-4, 0.1);
                    lastSeconds = now;
                    host.Step();
                }
            }
            var total = clock.Elapsed.TotalSeconds;
            var shown = gm.createdVideoHolder!.Children.Count(i => i.GetChild(0).GetChild(0).GetComponent<RawImage>()!.Texture is not null);
            var sample = gm.createdVideoHolder.Children.Select(i => i.GetChild(0).GetChild(0).GetComponent<RawImage>()!.Texture).FirstOrDefault(x => x is not null);
            frames.Sort();
            cpus.Sort();
            Console.WriteLine($"{Videos} videos: items listed in {filledAt:0.00} s, {shown} thumbnails shown in {total:0.00} s over {frames.Count} frames; " +
                              $"longest frame {frames[^1]:0.00} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:0.00} ms, frames over 16 ms: {frames.Count(f => f > 16)}; " +
                              $"main-thread CPU per frame: longest {cpus[^1]:0.00} ms, 99th percentile {cpus[(int)(cpus.Count * 0.99)]:0.00} ms, over 16 ms: {cpus.Count(c => c > 16)}; " +
                              $"thumbnail {sample?.Width}x{sample?.Height}; {Environment.ProcessorCount} processors, load average {LoadAverage()}");
            return shown == Videos ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + error);
    }
}
