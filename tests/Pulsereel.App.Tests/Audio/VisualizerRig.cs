using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Audio;

/// <summary>Spectra, an output rate and beats that a test chooses; counts the beat queries.</summary>
public sealed class TestSignals : Component, ISpectrumSource, IBeatSource
{
    public int Rate = 48000;
    public float[] A = new float[Visualizer.SpectrumASize];
    public float[] B = new float[Visualizer.SpectrumBSize];
    public int Beat;
    public int Queries;

    public int OutputSampleRate => Rate;

    public void GetSpectrumData(float[] samples, int channel, FftWindow window) =>
        (samples.Length == A.Length ? A : B).AsSpan(0, samples.Length).CopyTo(samples);

    public int IsBeat()
    {
        Queries++;
        return Beat;
    }
}

/// <summary>A template root with a visualizer in a headless scene, built the way a package describes one.</summary>
public sealed class VisualizerRig
{
    public HeadlessHost Host { get; } = new();
    public SceneObject Root { get; }
    public Visualizer Vis { get; }
    public TestSignals Signals { get; }
    public SceneObject Holder { get; }
    public List<string> Lines { get; } = new();

    /// <param name="configure">Sets the design values on the root's visualizer before the root enters the scene.</param>
    public VisualizerRig(Action<Visualizer, SceneObject>? configure = null, int rate = 48000, int bars = 0, int subBars = 0)
    {
        Host.Scene.Log.WriteToConsole = false;
        Host.Scene.Log.AddSink((level, line) => { if (level >= LogLevel.Warning) Lines.Add(line); });
        var canvas = Host.Scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        Signals = (TestSignals)root.AddComponent(new TestSignals { Rate = rate });
        var vis = (Visualizer)root.AddComponent(new Visualizer());
        Holder = root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        Holder.Rect!.Stretch();
        vis.particleEffectHolder = Holder;
        if (bars > 0) vis.BBar = root.Add(Group("Bars", bars, new Vector2(-100, -50), new Vector2(200, 100)));
        if (subBars > 0) vis.SsubBar = root.Add(Group("SubBars", subBars, new Vector2(-100, -50), new Vector2(200, 100)));
        configure?.Invoke(vis, root);
        Host.Scene.Place(root, canvas);
        Root = root;
        Vis = vis;
        Host.Step(); // the first frame: Start lays out, then the first step runs
    }

    /// <summary>A group of <paramref name="count"/> thin children, its rectangle at the given place in its parent.</summary>
    public static SceneObject Group(string name, int count, Vector2 min, Vector2 size)
    {
        var g = new SceneObject(name, isUi: true);
        g.Rect!.SizeDelta = size;
        g.Rect.AnchoredPosition = min + size / 2;
        for (var k = 0; k < count; k++)
        {
            var bar = g.Add(new SceneObject($"{name}{k}", isUi: true));
            bar.Rect!.SizeDelta = new Vector2(4, 10);
            bar.AddComponent<Image>();
        }
        return g;
    }

    /// <summary>A particle blueprint as effects and templates carry them.</summary>
    public static SceneObject Particle(string name = "Particle")
    {
        var p = new SceneObject(name, isUi: true);
        p.Rect!.SizeDelta = new Vector2(10, 10);
        p.AddComponent(new ParticleSystem { RateOverTime = 0 });
        return p;
    }

    public static SceneObject BeatImage(SceneObject root, string name)
    {
        var o = root.Add(new SceneObject(name, isUi: true));
        o.AddComponent<Image>();
        o.AddComponent(new UIEffect { EffectMode = EffectMode.Grayscale, EffectFactor = 1, ColorFactor = 0 });
        return o;
    }

    public static AnimationPlayer Animated(SceneObject root)
    {
        var player = root.AddComponent<AnimationPlayer>();
        player.AddState("Idle", new AnimationClip("Idle", length: 20));
        return player;
    }

    public SceneObject? Find(string name) => Host.Scene.Find(name);

    public IEnumerable<SceneObject> Instances => Holder.Children.Where(c => !c.IsDestroyPending && c.Name is not ("BarGroup" or "SubBarGroup" or "ExtraObject"));
}
