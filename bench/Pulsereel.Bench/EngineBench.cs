using System.Diagnostics;
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Bench;

/// <summary>
/// Engine figures: one frame of engine work (updates, tasks, layout, no drawing) for 2,000 UI objects; drawing that
/// scene in a window (run under Xvfb); reading back a 720x1280 render target.
/// </summary>
public static class EngineBench
{
    private sealed class Spinner : Pulsereel.Engine.Scene.Component
    {
        protected override void Update() => Transform.LocalRotationZ += 30 * Time.DeltaTime;
    }

    private static void Build(GameScene scene, int count)
    {
        var canvas = scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var grid = scene.CreateObject("grid", canvas);
        grid.Rect!.Stretch();
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(14, 14);
        layout.Spacing = new Vector2(2, 2);
        var texture = Texture.Solid(16, 16, 200, 120, 255);
        for (var i = 0; i < count; i++)
        {
            var o = scene.CreateObject($"cell{i}", grid);
            var image = o.AddComponent<Image>();
            image.Sprite = Sprite.Whole(texture);
            image.Color = new Color(i % 7 / 7f, i % 11 / 11f, 1);
            if (i % 4 == 0) o.AddComponent<Spinner>();
        }
    }

    public static int Run(string[] args)
    {
        const int objects = 2000;
        var host = new HeadlessHost();
        Build(host.Scene, objects);
        host.Step(120);
        var watch = Stopwatch.StartNew();
        const int frames = 2000;
        host.Step(frames);
        var perFrame = watch.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"engine frame, {objects} UI objects, headless (updates, tasks, layout, null drawing): {perFrame:0.000} ms");

        if (args.Contains("--no-window")) return 0;
        using var window = new WindowedHost("Pulsereel bench", 450, 800);
        var scene = new GameScene(window.Graphics);
        Build(scene, objects);
        var cameraObject = scene.CreateObject("recorder", isUi: true);
        var camera = cameraObject.AddComponent<Camera>();
        var recorderCanvas = cameraObject.AddComponent<Canvas>();
        recorderCanvas.RenderCamera = camera;
        var fill = scene.CreateObject("fill", cameraObject);
        fill.Rect!.Stretch();
        fill.AddComponent<Image>().Color = Color.Blue;

        var drawn = 0;
        var clock = Stopwatch.StartNew();
        window.Run(scene, _ => ++drawn < 300);
        var fps = drawn / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"window drawing, {objects} UI objects + a 720x1280 offscreen canvas: {fps:0.0} frames per second (vsync-capped at 60)");

        var buffer = new byte[camera.Width * camera.Height * 4];
        camera.ReadPixels(buffer);
        var times = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            window.Run(scene, _ => false);
            var t = Stopwatch.StartNew();
            camera.ReadPixels(buffer);
            times.Add(t.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"read-back of a 720x1280 target: median {times[times.Count / 2]:0.00} ms, worst {times[^1]:0.00} ms");
        return 0;
    }
}
