/*
 * Opens a template in the whole app without a window and drives it frame by frame, either to time
 * the visualizer or to print what it does. Run and Trace both take the template from the arguments
 * or from Heaviest, have Open build and serve the content and load the template, then call the
 * host's Step in a loop at 1/60 s a frame. They finish with Close, which stops the server and
 * deletes the temporary folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// The visualizer on the built sample templates, opened in the whole app in a headless host on the simulated clock:
/// the cost of its frame step and of the whole main-thread frame on the editing panel, and a trace of spectrum B
/// against the bar heights with the boosts seen.
/// </summary>
public static class VisualizerBench
{
    /// <summary>
    /// Keeps the running app together with its clean-up. Visualizer is looked up through the
    /// manager on each access, so it needs a template already loaded.
    /// </summary>
    private sealed class Opened(HeadlessHost host, GeneralManager gm, Action close)
    {
        public HeadlessHost Host { get; } = host;
        public GeneralManager Gm { get; } = gm;
        public Visualizer Visualizer => gm.Visualizers!.GetComponent<Visualizer>()!;
        public void Close() => close();
    }

    /// <summary>
    /// The order matters: the server needs the built content, the settings need the server's
    /// addresses, and the template can be loaded only once its list item is active. Any stage that
    /// fails or takes over 30 s throws.
    /// </summary>
    private static Opened Open(string template)
    {
        // A new name for each run keeps its content, data and videos apart from those of other
        // runs.
        var root = Path.Combine(Path.GetTempPath(), "pulsereel-vis-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var built = ContentBuilder.Build(content, new ContentBuildOptions { SourceDir = ContentBuilder.FindSourceDir(), Registry = AppComponents.Create() });
        if (!built.Succeeded) throw new InvalidOperationException(string.Join("\n", built.Problems));
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content }).GetAwaiter().GetResult();
        // Makes the runtime avoid blocking full collections where it can, so that fewer long
        // pauses land in the timings. It holds for the whole process.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        var host = new HeadlessHost();
        host.Scene.Log.WriteToConsole = false;
        // Console output of the log is off, so this sink lets only warnings and worse in among the
        // figures.
        host.Scene.Log.AddSink((level, line) => { if (level >= Pulsereel.Engine.Core.LogLevel.Warning) Console.WriteLine(level + ": " + line); });
        var storage = new DesktopStoragePlatform(Path.Combine(root, "data"), Path.Combine(root, "videos"));
        var gm = DesktopServices.Install(host.Scene, new AppSettings
        {
            TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(),
            EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
        }, storage, new HouseAdsService(host.Scene, null, _ => null));
        // Searches the list anew on each call, because items appear while the host runs; null
        // until the template is there.
        TemplatePrefab? Item() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>())
            .FirstOrDefault(t => t is not null && t.assetName == template);
        // Waits in real time, as the catalogue comes over HTTP from a server that does not follow
        // the simulated clock.
        if (!host.RunUntil(() => gm.allObjects[Panels.TemplateList].ActiveSelf && Item() is { } item && item.SceneObject.ActiveInHierarchy, 30, realTime: true)) throw new InvalidOperationException($"no template '{template}' in the list");
        Item()!.LoadTemplate();
        if (!host.RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf, 30, realTime: true)) throw new InvalidOperationException("the editing panel never showed");
        host.RunFor(1.2); // the bars are assigned a second after the template appeared
        return new Opened(host, gm, () =>
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A file still in use leaves the folder behind instead of failing a finished bench.
            try { Directory.Delete(root, true); } catch (IOException) { }
        });
    }

    /// <summary>The template with the most elements the step drives: bars plus sub-bars plus band instances.</summary>
    private static string Heaviest()
    {
        // Every weight is at least 1, so the first template always replaces the -1. On a tie the
        // one found first stays.
        var best = ("", -1);
        foreach (var dir in Directory.GetDirectories(Path.Combine(ContentBuilder.FindSourceDir(), "templates")))
        {
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "template.json")))!;
            var weight = CountObjects(doc["blueprints"]!["Visualizer"]!);
            if (weight > best.Item2) best = (doc["name"]!.GetValue<string>(), weight);
        }
        return best.Item1;
    }

    /// <summary>
    /// Counts the node itself and everything below it: a node with two children, one of which has
    /// three of its own, gives 1 + 4 + 1 = 6. A node without children counts 1.
    /// </summary>
    private static int CountObjects(JsonNode o) => 1 + (o["children"]?.AsArray().Sum(c => CountObjects(c!)) ?? 0);

    public static int Run(string[] args)
    {
        var name = args.Length > 0 ? args[0] : Heaviest();
        var opened = Open(name);
        var host = opened.Host;
        var vis = opened.Visualizer;
        Console.WriteLine($"template '{name}': {vis.transforms.Length} band slots, {vis.bars.Count} bars, {vis.subBar1.Count} sub-bars, effect {vis.effect}");

        // The step alone, on the spectra the frame just read (no transforms): once more after each frame of the song,
        // so beat frames and their boosts come at the song's own rate.
        host.FrameSeconds = 1.0 / 60;
        var steps = new List<double>();
        for (var i = 0; i < 1800; i++)
        {
            host.Step();
            // The clock starts after the host's frame, so only the extra visualizer step is timed.
            var t = Stopwatch.GetTimestamp();
            vis.Step(readSpectra: false);
            // The first 60 frames, one simulated second, are warm-up; 1740 samples remain.
            if (i >= 60) steps.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // The figures below are read by rank, so the list must be sorted: of 1740 samples, the
        // median is at index 870 and the 99th percentile at 1722.
        steps.Sort();
        Console.WriteLine($"visualizer step without the spectra ({steps.Count} frames): median {steps[steps.Count / 2]:0.000} ms, 99th percentile {steps[(int)(steps.Count * 0.99)]:0.000} ms, longest {steps[^1]:0.000} ms");

        // Whole frames of the editing panel with the song playing, on the simulated clock.
        var frames = new List<double>();
        for (var i = 0; i < 1800; i++)
        {
            // Here the clock starts before the host's frame, so everything in the frame is timed.
            var t = Stopwatch.GetTimestamp();
            host.Step();
            if (i >= 60) frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        frames.Sort();
        Console.WriteLine($"main-thread frame on the editing panel ({frames.Count} frames of 1/60 s): median {frames[frames.Count / 2]:0.000} ms, 99th percentile {frames[(int)(frames.Count * 0.99)]:0.000} ms, longest {frames[^1]:0.000} ms");
        opened.Close();
        return 0;
    }

    /// <summary>visualizer-trace [TEMPLATE] [SECONDS]: spectrum B bins and bar heights every 0.1 s, and every boost's strength.</summary>
    public static int Trace(string[] args)
    {
        var name = args.Length > 0 ? args[0] : Heaviest();
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var opened = Open(name);
        var host = opened.Host;
        var vis = opened.Visualizer;
        host.FrameSeconds = 1.0 / 60;
        // At most 12 bars fit a row; a template with fewer shows them all.
        var shown = Math.Min(vis.bars.Count, 12);
        Console.WriteLine($"template '{name}', effect {vis.effect}, scale {vis.scale}, smoothValue {vis.smoothValue}, isUpDown {vis.isUpDown}; bar k height = its local y scale");
        var start = host.Scene.Time.TimeSinceStart;
        var nextRow = 0.0;
        var boosts = new List<(double T, float Strength, float Band0, float Loudest)>();
        // One loudness per frame for each band, kept for the percentiles at the end.
        var bandVolumes = new Dictionary<int, List<float>>();
        var quietest = float.MaxValue;
        var loudest = 0f;
        while (host.Scene.Time.TimeSinceStart - start < seconds)
        {
            // A higher count after the step means a boost began in this frame.
            var before = vis.RunningBoosts;
            host.Step();
            var t = host.Scene.Time.TimeSinceStart - start;
            if (vis.RunningBoosts > before)
                boosts.Add((t, BoostValue(vis), vis.transforms.Length > 0 ? vis.volume : 0, 0));
            var b = vis.BarSpectrum.ToArray();
            // Bands lie end to end: the first starts at 0 and each next one at the previous upper
            // edge.
            var lowEdge = 0f;
            for (var band = 0; band < Visualizer.BandCount(48000, vis.noteStepsPerCube); band++)
            {
                var high = Visualizer.BandHigh(band, vis.noteStepsPerCube);
                if (!bandVolumes.TryGetValue(band, out var list)) bandVolumes[band] = list = new List<float>();
                list.Add(vis.GetRangeVolume(vis.LoudnessSpectrum, lowEdge, high) * 4);
                lowEdge = high;
            }
            var energy = 0f;
            for (var k = 0; k < b.Length; k++) energy += b[k];
            quietest = Math.Min(quietest, energy);
            loudest = Math.Max(loudest, energy);
            // The statistics above take in every frame; only the printed rows are thinned, to
            // about one in six. The due time moves in fixed steps of 0.1, so a late row does not
            // delay those after it.
            if (t < nextRow) continue;
            nextRow += 0.1;
            var bins = string.Join(" ", Enumerable.Range(0, shown).Select(k => b[k].ToString("0.000", CultureInfo.InvariantCulture)));
            var heights = string.Join(" ", Enumerable.Range(0, shown).Select(k => vis.bars[k].Transform.LocalScale.Y.ToString("0.00", CultureInfo.InvariantCulture)));
            Console.WriteLine($"t={t,5:0.00}  bins {bins}  |  bars {heights}");
        }
        // Each band listed must have been filled in the loop, so the template needs at least 64
        // bands and the trace at least one frame.
        foreach (var band in new[] { 0, 2, 8, 16, 24, 28, 32, 36, 40, 48, 56, 63 })
        {
            var v = bandVolumes[band].OrderBy(x => x).ToList();
            Console.WriteLine($"band {band,2} loudness (x4): median {v[v.Count / 2]:0.0000}, 90th percentile {v[(int)(v.Count * 0.9)]:0.0000}, max {v[^1]:0.0000}");
        }
        Console.WriteLine($"spectrum B sum per frame: quietest {quietest:0.000}, loudest {loudest:0.000}");
        Console.WriteLine($"{boosts.Count} beat frames in {seconds:0} s ({boosts.Count / seconds:0.0} per s)");
        // Only the first 40 boosts are listed; the summary below covers them all, and is skipped
        // when there are none because Min and Max throw on an empty list.
        foreach (var (t, s, _, _) in boosts.Take(40)) Console.WriteLine($"  boost at {t:0.00} s: particle property {s:0.000}");
        if (boosts.Count > 0)
            Console.WriteLine($"boost strengths: min {boosts.Min(x => x.Strength):0.000}, median {boosts.OrderBy(x => x.Strength).ElementAt(boosts.Count / 2).Strength:0.000}, max {boosts.Max(x => x.Strength):0.000}");
        opened.Close();
        return 0;
    }

    /// <summary>The particle property the boost kind sets, read from the first band instance that has particles.</summary>
    private static float BoostValue(Visualizer vis)
    {
        foreach (var slot in vis.transforms)
        {
            // Empty slots and slots without particles are passed over.
            if (slot?.GetComponent<ParticleSystem>() is not { } p) continue;
            // Each kind of boost shows in a different property, so strengths compare only between
            // templates of the same kind.
            return vis.effect switch
            {
                EffectType.Center or EffectType.Single => p.SpeedMultiplier,
                EffectType.Down or EffectType.Up => p.GravityMultiplier,
                _ => p.SimulationSpeed,
            };
        }
        // Printed as NaN, so a template without particles is not mistaken for one with a boost of
        // 0.
        return float.NaN;
    }
}
