using System.Diagnostics;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Desktop;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Storage;

namespace Pulsereel.Bench;

/// <summary>
/// The window's processor use where a user leaves it: the template list, and the editing panel of a template, each
/// for SECONDS at the window's 60 fps, in cores (process CPU time over wall time). window-cpu [SECONDS] [TEMPLATE]
/// </summary>
internal static class WindowCpuBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        var name = args.Length > 1 ? args[1] : "Neon Pulse";
        var work = Directory.CreateTempSubdirectory("pulsereel-window-cpu-");
        var content = Path.Combine(work.FullName, "content");
        ContentBuilder.Build(content, new ContentBuildOptions { SourceDir = ContentBuilder.FindSourceDir(), Registry = AppComponents.Registry });
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content }).GetAwaiter().GetResult();
        try
        {
            using var window = new WindowedHost("Pulsereel window CPU bench", 450, 800);
            var log = new Log { WriteToConsole = false };
            var data = Directory.CreateDirectory(Path.Combine(work.FullName, "data")).FullName;
            var videos = Directory.CreateDirectory(Path.Combine(work.FullName, "videos")).FullName;
            var settings = new AppSettings { TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(), EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(), ProbeUrl = server.BaseAddress.ToString() };
            var scene = new GameScene(window.Graphics, log);
            scene.Services.Add(new AudioMixer(log: log));
            var gm = DesktopServices.Install(scene, settings, new DesktopStoragePlatform(data, videos, _ => { }), new HouseAdsService(scene, null, _ => null));
            bool RunUntil(Func<bool> done, double limit = 120)
            {
                var end = DateTime.UtcNow.AddSeconds(limit);
                window.Run(scene, _ => !done() && DateTime.UtcNow < end);
                return done();
            }
            double Cores()
            {
                var process = Process.GetCurrentProcess();
                var cpu = process.TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                RunUntil(() => false, seconds);
                process.Refresh();
                return (process.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
            }
            TemplatePrefab? Item() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()).FirstOrDefault(p => p?.assetName == name && p.SceneObject.ActiveInHierarchy);
            if (!RunUntil(() => Item() is not null)) throw new InvalidOperationException($"'{name}' is not in the list");
            RunUntil(() => false, 3); // thumbnails in
            Console.WriteLine($"{Environment.ProcessorCount} processors, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; window 450x800");
            Console.WriteLine($"template list: {Cores():0.00} cores");
            Item()!.LoadTemplate();
            RunUntil(() => scene.Find("Close") is not null, 2);
            scene.Find("Close")?.GetComponent<Engine.UI.Button>()?.Click();
            if (!RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.changeImages.Count == gm.no_of_frames)) throw new InvalidOperationException($"'{name}' did not open");
            RunUntil(() => false, 1);
            var camera = gm.RecorderCamera!;
            Console.WriteLine($"editing panel of '{name}' (canvas rendered at {camera.Width}x{camera.Height}): {Cores():0.00} cores");
            return 0;
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            work.Delete(recursive: true);
        }
    }
}
