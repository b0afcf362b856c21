using System.Diagnostics;
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Bench;

/// <summary>
/// Keeps a steady population of particles alive (emission rate × lifetime, held at the count by the cap) and
/// measures frames in a real window, the host capping the rate at 60. Two paths: the particles' canvas rendered
/// by a camera into a 720×1280 target shown in the window (as templates are, in the recorder canvas), and the
/// canvas drawn straight into the window. Then the CPU cost of updating the particles and building
/// their triangles without a GPU. <c>--size N</c> makes the particles N times larger, for the fill cost;
/// <c>--texts N</c> adds N texts of 4,096 characters, the package limit of one text.
/// </summary>
internal static class ParticleBench
{
    public static int Run(string[] args)
    {
        var count = IntOption(args, "--count", 10_000);
        var frames = IntOption(args, "--frames", 600);
        var size = IntOption(args, "--size", 1); // multiplies the particles' start size (about 12 px a side at 1)
        var texts = IntOption(args, "--texts", 0); // texts of 4,096 characters drawn beside the particles
        using (var host = new WindowedHost("Pulsereel particle bench"))
        {
            foreach (var viaCamera in new[] { true, false })
            {
                var scene = new GameScene(host.Graphics);
                var ps = Build(scene, count, viaCamera, size, texts);
                Measure(host, scene, ps, frames, viaCamera ? "camera target 720x1280" : "window");
            }
        }

        var headless = new HeadlessHost();
        var cpuPs = Build(headless.Scene, count, viaCamera: false, size);
        headless.Step(300);
        var watch = Stopwatch.StartNew();
        headless.Step(frames);
        watch.Stop();
        Console.WriteLine($"cpu: {cpuPs.ParticleCount} live particles, {watch.Elapsed.TotalMilliseconds / frames:F3} ms per frame for update and triangle building (headless)");
        return 0;
    }

    private static void Measure(WindowedHost host, GameScene scene, ParticleSystem ps, int frames, string label)
    {
        var times = new List<double>();
        var live = new List<int>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        const int warmup = 300; // 5 s: the population reaches its steady size
        host.Run(scene, frame =>
        {
            var now = clock.Elapsed.TotalSeconds;
            if (frame > warmup)
            {
                times.Add(now - last);
                live.Add(ps.ParticleCount);
            }
            last = now;
            return frame < warmup + frames;
        });
        times.Sort();
        Console.WriteLine($"{label}: {times.Count} frames, live particles min {live.Min()} mean {live.Average():F0}, {1 / times.Average():F1} fps mean, " +
                          $"frame ms median {times[times.Count / 2] * 1000:F2} p95 {times[(int)(times.Count * 0.95)] * 1000:F2} max {times[^1] * 1000:F2}");
    }

    private static ParticleSystem Build(GameScene scene, int count, bool viaCamera, int size = 1, int texts = 0)
    {
        var canvas = scene.CreateObject("Canvas", isUi: true);
        var c = canvas.AddComponent<Canvas>();
        for (var i = 0; i < texts; i++)
        {
            var words = scene.CreateObject("Words" + i, canvas);
            words.Rect!.Stretch();
            words.AddComponent(new Text { Value = string.Concat(Enumerable.Repeat("Wave ", 4096 / 5)), FontSize = 24 });
        }
        if (viaCamera)
        {
            var camera = scene.CreateObject("Camera").AddComponent<Camera>();
            c.RenderCamera = camera;
            var window = scene.CreateObject("Window", isUi: true);
            window.AddComponent<Canvas>();
            var view = scene.CreateObject("View", window);
            view.Rect!.Stretch();
            view.AddComponent(new RawImage { Texture = camera.Target });
        }
        var holder = scene.CreateObject("Holder", canvas);
        holder.Transform.LocalScale = new Vector3(10);
        const float lifetime = 4f;
        var ps = new ParticleSystem
        {
            MaxParticles = count,
            RateOverTime = count / lifetime * 1.05f,
            StartLifetime = new RandomRange(lifetime),
            StartSpeed = new RandomRange(2f, 12f),
            StartSize = new RandomRange(0.8f * size, 1.6f * size),
            SpreadAngle = 360,
            ShapeRadius = 3,
            GravityModifier = 0.3f,
            StartColor = new Color(1f, 0.5f, 0.2f, 0.6f),
            StartColorMax = new Color(0.3f, 0.6f, 1f, 0.6f),
            ColorOverLifetime = ColorGradient.Of(Color.White, new Color(1, 1, 1, 0)),
            AngularVelocity = new RandomRange(-90, 90),
            Blend = BlendMode.Additive,
        };
        holder.AddComponent(ps);
        return ps;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
