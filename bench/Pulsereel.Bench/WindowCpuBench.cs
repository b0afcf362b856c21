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
/// for SECONDS at the window's 60 fps, in cores (process CPU time over wall time), with the frames run and the window
/// frames drawn per second and the mean share of the window they drew. window-cpu [SECONDS] [TEMPLATE]
/// </summary>
internal static class WindowCpuBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        var name = args.Length > 1 ? args[1] : "Neon Pulse";
        // The window as the app opens it (its rasterizer threads; LP_NUM_THREADS in the environment overrides them).
        using var app = new WindowedBenchApp("Pulsereel window CPU bench", "pulsereel-window-cpu-", Desktop.Program.WindowRasterizerThreads);
        var window = app.Window;
        var scene = app.Scene;
        var gm = app.Gm;
        bool RunUntil(Func<bool> done, double limit = 120) => app.RunUntil(done, limit);
        var pipeline = Engine.Frame.FramePipeline.For(scene);
        string Cores(Action? eachFrame = null)
        {
            var process = Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            var (frames, drawn, share) = (0, 0, 0.0);
            var (w, h) = window.Graphics.WindowSize;
            RunUntil(() =>
            {
                eachFrame?.Invoke();
                frames++;
                if (pipeline.WindowDrawn)
                {
                    drawn++;
                    share += (double)pipeline.WindowRegion.Width * pipeline.WindowRegion.Height / (w * h);
                }
                return false;
            }, seconds);
            process.Refresh();
            var s = wall.Elapsed.TotalSeconds;
            return $"{(process.TotalProcessorTime - cpu).TotalSeconds / s:0.00} cores ({frames / s:0} frames/s, window drawn {drawn / s:0.0}/s, {(drawn > 0 ? share / drawn : 0):P0} of it each time)";
        }
        TemplatePrefab? Item() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()).FirstOrDefault(p => p?.assetName == name && p.SceneObject.ActiveInHierarchy);
        if (!RunUntil(() => Item() is not null)) throw new InvalidOperationException($"'{name}' is not in the list");
        RunUntil(() => false, 3); // thumbnails in
        Console.WriteLine($"{Environment.ProcessorCount} processors, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; window 450x800, rasterizer threads {Environment.GetEnvironmentVariable("LP_NUM_THREADS")}");
        Console.WriteLine($"template list: {Cores()}");
        // Scrolled all the time, the whole list moves: every frame is drawn whole.
        var content = gm.TemplateContentHolder!.Rect!;
        var start = content.AnchoredPosition;
        var step = 0;
        Console.WriteLine($"template list scrolling: {Cores(() => content.AnchoredPosition = start + new System.Numerics.Vector2(0, 300 * MathF.Abs(MathF.Sin(step++ / 60f))))}");
        content.AnchoredPosition = start;
        Item()!.LoadTemplate();
        RunUntil(() => scene.Find("Close") is not null, 2);
        scene.Find("Close")?.GetComponent<Engine.UI.Button>()?.Click();
        if (!RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.changeImages.Count == gm.no_of_frames)) throw new InvalidOperationException($"'{name}' did not open");
        RunUntil(() => false, 1);
        var camera = gm.RecorderCamera!;
        Console.WriteLine($"editing panel of '{name}' (canvas rendered at {camera.Width}x{camera.Height}): {Cores()}");
        return 0;
    }
}
