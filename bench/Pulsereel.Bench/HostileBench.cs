using System.Diagnostics;
using System.Text.Json.Nodes;
using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;
using Pulsereel.TestSupport;

namespace Pulsereel.Bench;

/// <summary>
/// The longest main-thread frame of the headless app, in real time, while each hostile package is downloaded and
/// refused: from the tap to the failure path (the toast, or the no-internet panel for a package refused by its table).
/// </summary>
public static class HostileBench
{
    private static SceneObject Template()
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        root.AddComponent<Visualizer>();
        root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        return root;
    }

    /// <summary>Starts the kernel's peak resident size of this process again from what it holds now (Linux).</summary>
    private static void ResetPeakMemory()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (IOException)
        {
            // An older kernel: the peak then counts from the start of the run.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The peak resident size since the last reset (VmHWM), in MB.</summary>
    private static double PeakMemoryMb()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return line is null ? double.NaN : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
    }

    public static int Run(string[] args)
    {
        using var content = new TempFolder("pulsereel-bench-hostile");
        var cases = HostilePackages.Cases(Template, AppComponents.Create());
        var data = new JsonArray();
        for (var i = 0; i < cases.Count; i++)
        {
            Directory.CreateDirectory(content.Combine("t"));
            File.WriteAllBytes(content.Combine("t", $"{i}.prpk"), cases[i].Make());
            File.WriteAllBytes(content.Combine("t", $"{i}.png"), Pictures.Png(9, 16, 40, 40, 40));
            data.Add(new JsonObject
            {
                ["id"] = i, ["name"] = $"Hostile {i}", ["thumb_image"] = $"t/{i}.png", ["asset"] = $"t/{i}.prpk",
                ["noofimages"] = 0, ["issound"] = 0, ["istext"] = 0, ["isvideo"] = 0, ["video_url"] = "", ["videosource"] = "",
            });
        }
        Directory.CreateDirectory(content.Combine("catalogue"));
        File.WriteAllText(content.Combine("catalogue", "templates.json"), new JsonObject { ["data"] = data }.ToJsonString());
        File.WriteAllText(content.Combine("catalogue", "effects.json"), "{\"effect\":[]}");
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content.Path }).GetAwaiter().GetResult();

        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var host = new HeadlessHost();
        host.Scene.Log.WriteToConsole = false;
        var lines = new List<string>();
        host.Scene.Log.AddSink((level, line) => { if (level >= Pulsereel.Engine.Core.LogLevel.Warning) lock (lines) lines.Add(line); });
        var storage = new DesktopStoragePlatform(content.Combine("data"), content.Combine("videos"));
        var gm = DesktopServices.Install(host.Scene, new AppSettings
        {
            TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(),
            EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
        }, storage, new HouseAdsService(host.Scene, null, _ => null));

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var longest = (Wall: 0.0, Cpu: 0.0, Pause: 0.0);
        double Frame()
        {
            var now = clock.Elapsed.TotalSeconds;
            host.FrameSeconds = Math.Max(1e-4, now - last);
            last = now;
            var pause = GC.GetTotalPauseDuration();
            var cpu = ThreadClock.CpuMilliseconds();
            var t = Stopwatch.GetTimestamp();
            host.Step();
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (ms > longest.Wall) longest = (ms, ThreadClock.CpuMilliseconds() - cpu, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds);
            Thread.Sleep(1);
            return ms;
        }
        TemplatePrefab Item(int i) => gm.TemplateContentHolder!.GetChild(i).GetComponent<TemplatePrefab>()!;
        while (!(gm.TemplateContentHolder!.ChildCount == cases.Count && Item(cases.Count - 1).assetName.Length > 0) && clock.Elapsed.TotalSeconds < 60) Frame();
        for (var i = 0; i < 30; i++) Frame(); // settle: the first frames of the app are its start-up

        var worst = 0.0;
        for (var i = 0; i < cases.Count; i++)
        {
            gm.DisableAllExceptMe(gm.allObjects[Panels.TemplateList]);
            Frame();
            var before = lines.Count;
            var frames = new List<double>();
            longest = default;
            ResetPeakMemory();
            var tap = Stopwatch.StartNew();
            Item(i).LoadTemplate();
            bool Ended() => !gm.IsOpeningTemplate && (gm.ToastObject!.ActiveSelf || gm.allObjects[Panels.NoInternet].ActiveSelf);
            while (!Ended() && tap.Elapsed.TotalSeconds < 30) frames.Add(Frame());
            for (var k = 0; k < 10; k++) frames.Add(Frame()); // the frames after the refusal count too
            frames.Sort();
            worst = Math.Max(worst, frames[^1]);
            string reason;
            lock (lines) reason = lines.Skip(before).FirstOrDefault() ?? "(no log line)";
            Console.WriteLine($"{cases[i].Name,-34} refused in {tap.Elapsed.TotalSeconds:0.000} s over {frames.Count} frames; longest frame {frames[^1]:0.00} ms (main-thread CPU {longest.Cpu:0.00} ms, GC pause {longest.Pause:0.00} ms), median {frames[frames.Count / 2]:0.00} ms; peak RSS {PeakMemoryMb():0} MB");
            Console.WriteLine($"    {reason}");
        }
        Console.WriteLine($"longest main-thread frame over all hostile packages: {worst:0.00} ms (budget 16 ms)");
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return worst < 16 ? 0 : 1;
    }
}
