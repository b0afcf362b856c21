/*
 * Checks whether opening and closing a template over and over makes the process grow. Run builds
 * the sample content, serves it from a local catalogue server and gives each host its own Rounder,
 * whose Frame method is called once per frame and moves a small state machine from list to editor
 * and back. A sample is taken before the first open and after each completed round. Report then
 * compares the last sample with the one from the settled round, and a miss in either host makes
 * the exit code 1.
 */
using System.Diagnostics;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// What opening templates costs in memory: 50 rounds of open a sample template (a tap on "Neon Pulse"), close the
/// interstitial, let it play, back to the list, on the built sample content and the real catalogue server; in the
/// windowed host (needs a display) and in the headless host. After each round the garbage is collected and the
/// process size, the managed heap and the engine's live GPU objects and sounds are read.
/// Options: <c>--rounds N</c>, <c>--windowed-only</c>, <c>--headless-only</c>, <c>--template NAME</c>.
/// </summary>
public static class TemplateRoundsBench
{
    /// <summary>
    /// The baseline round for the comparison: what the process gains in rounds 1 to 5, such as
    /// caches and compiled code, does not count as growth.
    /// </summary>
    private const int SettledRound = 5;

    public static int Run(string[] args)
    {
        var rounds = IntOption(args, "--rounds", 50);
        var template = StringOption(args, "--template", "Neon Pulse");
        var root = Path.Combine(Path.GetTempPath(), "pulsereel-rounds-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var built = ContentBuilder.Build(content, new ContentBuildOptions { SourceDir = ContentBuilder.FindSourceDir(), Registry = AppComponents.Create() });
        if (!built.Succeeded) throw new InvalidOperationException(string.Join("\n", built.Problems));
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content }).GetAwaiter().GetResult();
        var failed = false;
        try
        {
            if (!args.Contains("--headless-only"))
            {
                using var window = new WindowedHost("Pulsereel template rounds");
                window.TargetFps = 0;
                var scene = new GameScene(window.Graphics);
                // Measure looks the mixer up again through the scene's services to count its
                // sources, and records 0 where none is registered.
                scene.Services.Add(new AudioMixer());
                var rounder = new Rounder(scene, server, Path.Combine(root, "windowed"), template, rounds);
                window.Run(scene, _ => rounder.Frame());
                failed |= rounder.Report("windowed");
            }
            if (!args.Contains("--windowed-only"))
            {
                var host = new HeadlessHost();
                var rounder = new Rounder(host.Scene, server, Path.Combine(root, "headless"), template, rounds);
                var clock = Stopwatch.StartNew();
                // A backstop only: Frame gives up by itself after 8 minutes, so this limit matters
                // only if the frames themselves take very long.
                while (rounder.Frame() && clock.Elapsed.TotalMinutes < 10)
                {
                    host.Step();
                    Thread.Sleep(1); // downloads and decodes finish in real time
                }
                failed |= rounder.Report("headless");
            }
        }
        finally
        {
            // The server is stopped before its content folder is deleted. A folder that is still
            // in use is left behind, so clean-up does not hide the result.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return failed ? 1 : 0;
    }

    /// <summary>Drives the rounds one frame at a time, so both hosts run the same steps.</summary>
    private sealed class Rounder
    {
        private readonly GameScene _scene;
        private readonly GeneralManager _gm;
        private readonly HouseAdsService _ads;
        private readonly string _template;
        private readonly int _rounds;
        private readonly List<Sample> _samples = new();
        /// <summary>
        /// Starts with the construction of the object, so the 8-minute limit in Frame also covers
        /// installing the services.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private Step _step = Step.WaitForList;
        private int _round;
        /// <summary>
        /// Frames since the current step began; each change of step sets it back to 0, and the
        /// thresholds in Frame count from there.
        /// </summary>
        private int _frames;

        public Rounder(GameScene scene, CatalogueHost server, string folder, string template, int rounds)
        {
            _scene = scene;
            _template = template;
            _rounds = rounds;
            scene.Log.WriteToConsole = false;
            scene.Log.AddSink((level, line) => { if (level == Engine.Core.LogLevel.Error) Console.WriteLine("error: " + line); });
            var storage = new DesktopStoragePlatform(Path.Combine(folder, "data"), Path.Combine(folder, "videos"));
            _ads = new HouseAdsService(scene, null, _ => null);
            _gm = DesktopServices.Install(scene, new AppSettings
            {
                TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(),
                EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
                ProbeUrl = server.HealthUrl.ToString(),
            }, storage, _ads);
        }

        private enum Step { WaitForList, WaitForEditing, Play, WaitForListAgain }

        /// <summary>
        /// Leaves out children that are marked for destruction but still attached, so that items of
        /// an old list are not counted along with the new ones.
        /// </summary>
        private List<TemplatePrefab> Items() =>
            _gm.TemplateContentHolder!.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<TemplatePrefab>()!).ToList();

        /// <summary>
        /// The list counts as filled when its panel is showing, the number of items is exactly the
        /// expected one and the last item has received its asset name. An empty list never passes,
        /// even when 0 is expected.
        /// </summary>
        private bool ListFilled(int expected) => _gm.allObjects[Panels.TemplateList].ActiveSelf
            && Items() is { Count: > 0 } items && items.Count == expected && items[^1].assetName.Length > 0;

        /// <summary>
        /// The number of items seen before the first open; on every return the list must reach this
        /// size again before the round counts as finished.
        /// </summary>
        private int _listSize;

        /// <summary>Advances the rounds by one frame; false once they are done.</summary>
        public bool Frame()
        {
            // Ends the run early after 8 minutes; Report then works with the samples taken up to
            // that point.
            if (_clock.Elapsed.TotalMinutes > 8) return false;
            _frames++;
            // After the first list the steps go round in a circle: WaitForEditing, Play,
            // WaitForListAgain, then WaitForEditing again through Open. At most one change happens
            // per frame, so the scene gets at least one step between them.
            switch (_step)
            {
                case Step.WaitForList:
                    // Lets more than 240 frames pass before trusting the count, because the size
                    // taken here is the yardstick for all later rounds; a list still being filled
                    // would set it too low.
                    if (_gm.allObjects[Panels.TemplateList].ActiveSelf && Items().Count > 0 && _frames > 240)
                    {
                        _listSize = Items().Count;
                        // Leaves the step as it is when the last item has no name yet, so the next
                        // frame takes a fresh count and tries again.
                        if (!ListFilled(_listSize)) break;
                        Measure(); // round 0: before any template was opened
                        Open();
                    }
                    break;
                case Step.WaitForEditing:
                    if (_gm.allObjects[Panels.Editing].ActiveSelf)
                    {
                        // Close the advert the tap showed, as the user does.
                        if (_scene.Find("Interstitial") is { } ad) _scene.Destroy(ad);
                        _step = Step.Play;
                        _frames = 0;
                    }
                    break;
                case Step.Play:
                    // Gives the template 45 frames in the editor before going back, so a round
                    // includes playing it and not only loading it.
                    if (_frames >= 45)
                    {
                        _gm.BackFromCreateVideo();
                        _step = Step.WaitForListAgain;
                        _frames = 0;
                    }
                    break;
                case Step.WaitForListAgain:
                    if (ListFilled(_listSize) && _frames > 10)
                    {
                        // Counted before measuring, so a sample carries the number of rounds
                        // completed. With 50 rounds the samples run from 0 to 50, 51 in all.
                        _round++;
                        Measure();
                        if (_round >= _rounds) return false;
                        Open();
                    }
                    break;
            }
            return true;
        }

        private void Open()
        {
            // Looked up anew each round, since the items may have been rebuilt after the return.
            // Throws if no entry has the wanted name, which ends the run.
            var item = Items().First(i => i.assetName == _template);
            // A cached template opens behind the waiting panel; only the first round downloads it.
            item.LoadTemplate();
            _step = Step.WaitForEditing;
            _frames = 0;
        }

        private void Measure()
        {
            // A forced, compacting collection on both sides of the finalizers keeps garbage out of
            // the figures; what remains is still referenced or held outside the managed heap.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            _samples.Add(new Sample(_round, ResidentBytes(), GC.GetTotalMemory(false), _scene.Graphics.LiveGpuObjects,
                AudioClip.LiveCount, _scene.Services.Get<AudioMixer>()?.SourceCount ?? 0, _scene.Tasks.TaskCount, _scene.AllObjects().Count()));
        }

        /// <summary>Prints the figures; true when the targets are missed.</summary>
        public bool Report(string label)
        {
            // At least 7 samples are needed, rounds 0 to 6, so that a round exists after the
            // baseline. With --rounds 5 there are only 6, and the result counts as missed.
            if (_samples.Count <= SettledRound + 1)
            {
                Console.WriteLine($"{label}: only {_samples.Count - 1} rounds ran");
                return true;
            }
            Console.WriteLine($"{label}: round, resident MB, managed MB, live GPU objects, live sounds, mixer sources, frame tasks, scene objects");
            // Prints rounds 0 to 6, then every fifth and the last: for 52 rounds that is 0 to 6,
            // 10, 15 and so on to 50, then 52.
            foreach (var s in _samples.Where(s => s.Round <= 6 || s.Round % 5 == 0 || s.Round == _samples[^1].Round))
                Console.WriteLine($"  {s.Round,3} {s.Resident / 1e6,8:0.0} {s.Managed / 1e6,8:0.0} {s.GpuObjects,5} {s.Sounds,5} {s.Sources,5} {s.Tasks,5} {s.Objects,6}");
            var settled = _samples.First(s => s.Round == SettledRound);
            var last = _samples[^1];
            // Relative growth of resident memory: from 200 MB to 208 MB gives 0.04, which is under
            // the limit of 0.05. A shrinking process gives a negative value and passes.
            var growth = (double)(last.Resident - settled.Resident) / settled.Resident;
            // The counts must match exactly, so ending with fewer objects than at the baseline
            // also fails.
            var back = last.GpuObjects == settled.GpuObjects && last.Sounds == settled.Sounds;
            Console.WriteLine($"{label}: {last.Round} rounds; from round {SettledRound} to {last.Round} the process grew {growth * 100:0.0} % " +
                $"({settled.Resident / 1e6:0.0} → {last.Resident / 1e6:0.0} MB), managed {settled.Managed / 1e6:0.0} → {last.Managed / 1e6:0.0} MB; " +
                $"GPU objects {settled.GpuObjects} → {last.GpuObjects}, sounds {settled.Sounds} → {last.Sounds}: {(growth < 0.05 && back ? "within" : "MISSES")} the target (< 5 %, counts back)");
            return !(growth < 0.05 && back);
        }

        /// <summary>
        /// Reads the resident size from Linux's process status, where the line looks like "VmRSS:
        /// 123456 kB"; the second field is in units of 1024 bytes. The runtime's own figure serves
        /// if there is no such line.
        /// </summary>
        private static long ResidentBytes()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            return Environment.WorkingSet;
        }
    }

    /// <summary>
    /// One reading, taken after Round completed rounds; Resident and Managed are in bytes, the rest
    /// are counts.
    /// </summary>
    private sealed record Sample(int Round, long Resident, long Managed, int GpuObjects, int Sounds, int Sources, int Tasks, int Objects);

    /// <summary>
    /// The fallback applies when the option is absent, stands last without a value or is followed
    /// by something that is not a whole number.
    /// </summary>
    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>
    /// Takes whatever argument follows the name, unchecked; the fallback applies only if the name
    /// is absent or stands last.
    /// </summary>
    private static string StringOption(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
