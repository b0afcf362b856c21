/*
 * Generates a package, writes it to a temporary file and loads it repeatedly, reporting wall time
 * and the longest frame of each load. Run discards a warm-up pass and turns the sorted figures
 * into the exit code. LoadOnce steps a fresh headless host until the Loader component's frame task
 * sets Copy, the signal that loading has finished. MakePackage builds the object tree and the
 * assets once, so each pass reads the same bytes.
 */
using System.Collections;
using System.Diagnostics;
using Pulsereel.Content.Images;
using Pulsereel.Content.Music;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Bench;

/// <summary>
/// Loads a template-sized package (about 5 MB: a 34 s soundtrack, pictures, two groups of 64 bars) in a frame task
/// of a headless scene and copies its root blueprint, timing the whole and the longest frame on the main thread.
/// Targets: under 150 ms wall time, under 16 ms in any frame.
/// </summary>
public static class PackageBench
{
    public static int Run(string[] args)
    {
        // A missing or unparsable argument gives 10 runs.
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10;
        // The process id keeps benches running at the same time from overwriting or deleting each
        // other's file.
        var path = Path.Combine(Path.GetTempPath(), $"bench-{Environment.ProcessId}.prpk");
        try
        {
            File.WriteAllBytes(path, MakePackage());
            Console.WriteLine($"package: {new FileInfo(path).Length / 1e6:F2} MB");
            var walls = new List<double>();
            var frames = new List<double>();
            for (var i = 0; i < runs + 1; i++)
            {
                var (wall, frame, count) = LoadOnce(path);
                if (i == 0) continue; // the first run pays for JIT compilation
                walls.Add(wall);
                frames.Add(frame);
                Console.WriteLine($"run {i}: wall {wall:F1} ms, longest frame {frame:F2} ms over {count} frames");
            }
            walls.Sort();
            frames.Sort();
            Console.WriteLine($"median wall {walls[walls.Count / 2]:F1} ms (max {walls[^1]:F1}), median longest frame {frames[frames.Count / 2]:F2} ms (max {frames[^1]:F2})");
            // Wall time is judged by its median, frames by their maximum, so a single frame of 16
            // ms or more in any counted run gives exit code 1. With 10 runs the median is index 5
            // of the sorted list, the upper of the two middle values.
            return walls[walls.Count / 2] < 150 && frames[^1] < 16 ? 0 : 1;
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static (double Wall, double LongestFrame, int Frames) LoadOnce(string path)
    {
        var host = new HeadlessHost();
        var loader = host.Scene.CreateObject("loader").AddComponent<Loader>();
        var wall = Stopwatch.StartNew();
        loader.StartTask(loader.Run(path));
        var longest = 0.0;
        var frames = 0;
        while (loader.Copy is null && wall.Elapsed.TotalSeconds < 10)
        {
            // The runtime counts a collection of an older generation for the younger ones too, so
            // one gen 2 collection raises this sum by 3.
            var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
            var frame = Stopwatch.StartNew();
            host.Step();
            var ms = frame.Elapsed.TotalMilliseconds;
            if (ms > 12) Console.WriteLine($"  slow frame {frames}: {ms:F1} ms, collections during it: {GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs}, copy made: {loader.Copy is not null} (copy {loader.CopyMilliseconds:F1} ms)");
            longest = Math.Max(longest, ms);
            frames++;
            // The pause lies outside the frame's stopwatch but inside the wall clock, so it
            // lengthens only the wall figure.
            if (loader.Copy is null) Thread.Sleep(1);
        }
        if (loader.Copy is null) throw new InvalidOperationException("the package did not load within 10 s");
        return (wall.Elapsed.TotalMilliseconds, longest, frames);
    }

    private static byte[] MakePackage()
    {
        var random = new Random(3);
        Pixmap Noise(int w, int h)
        {
            var p = new Pixmap(w, h);
            // Each fourth value is alpha and stays at 1; the colours fall between 0.2 and 0.5. The
            // generator is shared by all pictures, so they differ from one another yet come out
            // the same on each run, provided the order of calls is kept.
            for (var i = 0; i < p.Pixels.Length; i++) p.Pixels[i] = i % 4 == 3 ? 1 : (float)random.NextDouble() * 0.3f + 0.2f;
            return p;
        }
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        var clip = SoundtrackGenerator.Generate("soundtrack", new SoundtrackStyle { Seconds = 34 });
        var background = root.Add(new SceneObject("Background", isUi: true));
        background.AddComponent<Image>().Sprite = Pulsereel.Engine.Rendering.Sprite.Whole(Noise(360, 640).ToTexture("background"));
        for (var i = 0; i < 5; i++)
        {
            var slot = root.Add(new SceneObject($"Photo{i}", isUi: true) { Tag = $"Image{i}" });
            slot.AddComponent<Image>().Sprite = Pulsereel.Engine.Rendering.Sprite.Whole(Noise(160, 160).ToTexture($"photo{i}"));
        }
        root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        // The largest tree a template has: a bar group and a sub-bar group of 64 bars each (one per spectrum bin).
        foreach (var group in new[] { "Bars", "SubBars" })
        {
            var bars = root.Add(new SceneObject(group, isUi: true));
            bars.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
            for (var i = 0; i < 64; i++) bars.Add(new SceneObject($"Bar{i}", isUi: true)).AddComponent<Image>().Color = new Color(i / 64f, 0.5f, 1);
        }
        var button = root.Add(new SceneObject("Replay", isUi: true)).AddComponent<Button>();
        button.OnClick.Add(new CallBinding(button, "Click"));
        var writer = new AssetPackageWriter();
        writer.AddAudioClip("soundtrack", clip);
        writer.AddBlueprint("Visualizer", root);
        return writer.ToArray();
    }

    private sealed class Loader : Component
    {
        /// <summary>
        /// Null until the load has finished; LoadOnce polls it after each step.
        /// </summary>
        public SceneObject? Copy;
        public double CopyMilliseconds;

        public IEnumerator Run(string path)
        {
            // Each yield hands control back to the host until the request is done, so the package
            // must be complete before its blueprint is asked for.
            var load = AssetPackage.LoadFromFileAsync(path, log: Log);
            yield return load;
            var request = load.Package!.LoadAssetAsync("Visualizer");
            yield return request;
            var copyClock = Stopwatch.StartNew();
            Copy = Scene.Instantiate(request.Blueprint!);
            CopyMilliseconds = copyClock.Elapsed.TotalMilliseconds;
            // Unloading waits until the copy has been made from the package's blueprint. It runs
            // in the same step that sets Copy, so its cost counts towards that frame.
            load.Package.Unload();
        }
    }
}
