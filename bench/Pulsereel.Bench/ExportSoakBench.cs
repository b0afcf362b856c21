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
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// Many fast exports of one sample template in a window, one after the other: the process's open descriptors (and how
/// many are PulseAudio's memory) and its resident memory before, every tenth export and after.
/// export-soak [COUNT] [SECONDS] [TEMPLATE]
/// </summary>
internal static class ExportSoakBench
{
    private static (int Fds, int Memfds, long RssKb) Sample()
    {
        var fds = Directory.GetFiles("/proc/self/fd");
        var memfds = fds.Count(f =>
        {
            try
            {
                return new FileInfo(f).LinkTarget?.StartsWith("/memfd:", StringComparison.Ordinal) == true;
            }
            catch (IOException)
            {
                return false;
            }
        });
        var rss = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return (fds.Length, memfds, long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]));
    }

    public static int Run(string[] args)
    {
        var count = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 50;
        var seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 2f;
        using var app = new WindowedBenchApp("Pulsereel export soak", "pulsereel-export-soak-");
        var name = args.Length > 2 ? args[2] : app.Built.Templates[0];
        var scene = app.Scene;
        var gm = app.Gm;
        var videos = app.Videos;
        bool RunUntil(Func<bool> done, double limit = 120) => app.RunUntil(done, limit);
        TemplatePrefab? Item() => gm.TemplateContentHolder!.Children.Select(o => o.GetComponent<TemplatePrefab>()).FirstOrDefault(p => p?.assetName == name && p.SceneObject.ActiveInHierarchy);
        void Open()
        {
            if (!RunUntil(() => Item() is not null)) throw new InvalidOperationException($"'{name}' is not in the list");
            Item()!.LoadTemplate();
            RunUntil(() => scene.Find("Close") is not null, 2);
            scene.Find("Close")?.GetComponent<Engine.UI.Button>()?.Click();
            if (!RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.changeImages.Count == gm.no_of_frames)) throw new InvalidOperationException($"'{name}' did not open");
            gm.Visualizers!.AddComponent<AnimationPlayer>().AddState("Soak", new AnimationClip("Soak", loop: true, length: seconds));
        }
        Open();
        RunUntil(() => false, 1);
        var first = Sample();
        Console.WriteLine($"{name}: {count} fast exports of {seconds:0.#} s; before: {first.Fds} descriptors ({first.Memfds} memfd), RSS {first.RssKb / 1024} MB");
        var recorder = ReplayCam.instance!;
        var done = false;
        recorder.Finished += (_, _) => done = true;
        for (var i = 1; i <= count; i++)
        {
            if (i > 1)
            {
                // As a user makes another: back to the list, the template again, Create video.
                gm.StartLoading();
                Open();
            }
            done = false;
            gm.CreateVideoAnyway(); // the photo slots stay as the template has them
            if (!RunUntil(() => done, 300)) throw new InvalidOperationException($"export {i} did not finish");
            RunUntil(() => false, 0.3);
            foreach (var v in Directory.GetFiles(videos, "*.mp4", SearchOption.AllDirectories)) File.Delete(v);
            if (i % 10 == 0 || i == 1)
            {
                var now = Sample();
                Console.WriteLine($"after {i,3}: {now.Fds} descriptors ({now.Memfds} memfd), RSS {now.RssKb / 1024} MB");
            }
        }
        var last = Sample();
        Console.WriteLine($"growth over {count} exports: {last.Fds - first.Fds} descriptors, {last.Memfds - first.Memfds} memfd, RSS {(last.RssKb - first.RssKb) / 1024} MB");
        return 0;
    }
}
