/*
 * Times the template list and the opening of a template against a local catalogue server. The
 * built catalogue is first blown up to 200 entries, then a headless host is stepped with real
 * elapsed time until the list is full, recording how long each step took. On that same filled
 * list, five opens of the first entry are timed from the tap until the editing panel is active,
 * each followed by a return to the list. It only prints figures: no target is checked, and the
 * exit code is 0 if nothing throws.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Hosting;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// Template figures on the built sample content, headless and in real time: the longest frame while a catalogue of
/// 200 entries fills the list, and the wall time from the tap on a cached template to the editing panel.
/// </summary>
public static class TemplatesBench
{
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "pulsereel-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var built = ContentBuilder.Build(content, new ContentBuildOptions { SourceDir = ContentBuilder.FindSourceDir(), Registry = AppComponents.Create() });
        if (!built.Succeeded) throw new InvalidOperationException(string.Join("\n", built.Problems));

        // 200 entries, each with its own name, so every thumbnail is fetched and decoded.
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "catalogue", "templates.json")))!;
        // Cloned because a JSON node can belong to only one parent, and these still hang in the
        // parsed catalogue.
        var samples = catalogue["data"]!.AsArray().Select(e => e!.DeepClone()).ToList();
        var data = new JsonArray();
        for (var i = 0; i < 200; i++)
        {
            // Each use needs its own clone, as the samples repeat: with 4 samples, entry 5 is a
            // copy of sample 1 with " 5" added to its name.
            var e = samples[i % samples.Count].DeepClone().AsObject();
            e["name"] = $"{e["name"]} {i}";
            data.Add(e);
        }
        // Replaces the catalogue before the server starts, so the app is served the 200 entries
        // from its first request.
        File.WriteAllText(Path.Combine(content, "catalogue", "templates.json"), new JsonObject { ["data"] = data }.ToJsonString());
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content }).GetAwaiter().GetResult();

        // As in the windowed host: no blocking full collections while frames run.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var host = new HeadlessHost();
        host.Scene.Log.WriteToConsole = false;
        host.Scene.Log.AddSink((level, line) => { if (level == Pulsereel.Engine.Core.LogLevel.Error) Console.WriteLine("error: " + line); });
        var storage = new DesktopStoragePlatform(Path.Combine(root, "data"), Path.Combine(root, "videos"));
        var gm = DesktopServices.Install(host.Scene, new AppSettings
        {
            TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(),
            EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
        }, storage, new HouseAdsService(host.Scene, null, _ => null));

        // Real time: each frame is as long as it took.
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        // Done when exactly 200 live items exist and the last has its asset name; items awaiting
        // destruction are ignored, so this also works while the list is being rebuilt.
        bool Filled()
        {
            var items = gm.TemplateContentHolder!.Children.Where(c => !c.IsDestroyPending).ToList();
            return items.Count == 200 && items[199].GetComponent<TemplatePrefab>()!.assetName.Length > 0;
        }
        while (!Filled() && clock.Elapsed.TotalSeconds < 120)
        {
            var now = clock.Elapsed.TotalSeconds;
            // The step is told the real time since the previous one began, sleep included; the
            // floor of 0.1 ms keeps it above zero.
            host.FrameSeconds = Math.Max(1e-4, now - last);
            last = now;
            var gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var pause = GC.GetTotalPauseDuration();
            // Set beside the wall time, this shows whether a slow frame was computing or waiting:
            // 40 ms of wall time with 5 ms of CPU time was mostly waiting.
            var cpu = ThreadClock.CpuMilliseconds();
            var t = Stopwatch.GetTimestamp();
            host.Step();
            cpu = ThreadClock.CpuMilliseconds() - cpu;
            frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Reports frames that overrun about one sixtieth of a second, with the collections
            // that fell within them. The first frame is left out, as it is start-up.
            if (frames[^1] > 16 && frames.Count > 1)
                Console.WriteLine($"  frame {frames.Count} took {frames[^1]:0.0} ms ({gm.TemplateContentHolder!.ChildCount} items; collections {GC.CollectionCount(0) - gcs.Item1}/{GC.CollectionCount(1) - gcs.Item2}/{GC.CollectionCount(2) - gcs.Item3}, GC pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0.0} ms, main-thread CPU {cpu:0.0} ms)");
            Thread.Sleep(1);
        }
        // Must be read before the sort below, while index 0 is still the first frame in time.
        var startup = frames[0];
        frames.RemoveAt(0); // the app's first frame (start-up, not list building)
        frames.Sort();
        // After sorting, the last element is the longest frame, and with 500 frames the 99th
        // percentile is element 495.
        Console.WriteLine($"200-entry catalogue: filled in {clock.Elapsed.TotalSeconds:0.00} s over {frames.Count} frames; longest frame {frames[^1]:0.00} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:0.00} ms; the app's first frame {startup:0.0} ms");

        // A cached template: its package is already in the cache from an earlier open.
        var times = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            var item = gm.TemplateContentHolder!.GetChild(0).GetComponent<TemplatePrefab>()!;
            var path = gm.Cache!.TemplatePackage(item.assetName)!;
            // Puts the package where the cache expects it, so no run includes a download. The path
            // part of the asset's address, unescaped and without its leading slash, is taken as
            // the file's place under the content folder.
            if (!File.Exists(path)) File.Copy(Path.Combine(content, Uri.UnescapeDataString(new Uri(item.assetUrl).AbsolutePath.TrimStart('/'))), path);
            gm.DisableAllExceptMe(gm.allObjects[Panels.TemplateList]);
            host.Step();
            // Started before the call, so work that LoadTemplate does at once is part of the
            // figure.
            var tap = Stopwatch.StartNew();
            item.LoadTemplate();
            // Reset here so that the first frame after the tap is not charged with the time spent
            // on the preparation above.
            last = clock.Elapsed.TotalSeconds;
            // A run that never reaches the panel stops after 5 seconds and is still recorded,
            // showing up as a worst time of about 5 s.
            while (!gm.allObjects[Panels.Editing].ActiveSelf && tap.Elapsed.TotalSeconds < 5)
            {
                var now = clock.Elapsed.TotalSeconds;
                host.FrameSeconds = Math.Max(1e-4, now - last);
                last = now;
                host.Step();
                Thread.Sleep(1);
            }
            times.Add(tap.Elapsed.TotalSeconds);
            gm.BackFromCreateVideo();
            // Untimed: the list has to be complete again before the next run picks its first
            // entry. A fixed step of 16 ms is enough here.
            while (!Filled()) { host.FrameSeconds = 0.016; host.Step(); Thread.Sleep(1); }
        }
        // Sorted, the five times have their median at index 2 and the slowest at the end.
        times.Sort();
        Console.WriteLine($"tap on a cached template to the editing panel: median {times[times.Count / 2]:0.000} s, worst {times[^1]:0.000} s (0.5 s of it is the assembly's own wait)");
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }
}
