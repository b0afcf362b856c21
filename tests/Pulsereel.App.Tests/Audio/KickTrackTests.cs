using Pulsereel.App.Audio;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Tests.Audio;

public class KickTrackTests
{
    /// <summary>A quiet hum with a kick (a falling 150 → 50 Hz thump) at every given time.</summary>
    private static AudioClip KickTrack(double seconds, IReadOnlyList<double> kicks)
    {
        const int rate = 48000;
        var frames = (int)(seconds * rate);
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var v = 0.01 * Math.Sin(2 * Math.PI * 220 * i / rate);
            samples[2 * i] = samples[2 * i + 1] = (float)v;
        }
        foreach (var at in kicks)
        {
            var start = (int)(at * rate);
            var phase = 0.0;
            // The thump fades out over its last 50 ms: cut off short, its end would be a click of its own.
            var length = (int)(0.25 * rate);
            var fade = (int)(0.05 * rate);
            for (var i = 0; i < length && start + i < frames; i++)
            {
                var t = i / (double)rate;
                phase += 2 * Math.PI * (50 + 100 * Math.Exp(-t * 30)) / rate;
                var tail = i < length - fade ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (i - (length - fade)) / fade);
                var v = (float)(0.8 * Math.Sin(phase) * Math.Exp(-t * 12) * tail);
                samples[2 * (start + i)] += v;
                samples[2 * (start + i) + 1] += v;
            }
        }
        return new AudioClip("kicks", samples, 2, rate);
    }

    [Fact]
    public void On_a_track_with_a_known_kick_pattern_the_boosts_fire_at_the_kicks()
    {
        // Kicks on 1, 2 and the "and" of 3 of every 2-second bar, 120 BPM, as a template's drum line would have them.
        var kicks = new List<double>();
        for (var bar = 0.5; bar < 6; bar += 2) kicks.AddRange([bar, bar + 0.5, bar + 1.25]);
        var host = new HeadlessHost();
        var root = new SceneObject("Visualizer", isUi: true);
        var source = root.AddComponent<AudioSource>();
        source.Clip = KickTrack(6.5, kicks);
        root.AddComponent<BeatDetector>();
        var vis = root.AddComponent<Visualizer>();
        var holder = root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        vis.particleEffectHolder = holder;
        vis.effect = EffectType.Center;
        vis.instancePrefab = [VisualizerRig.Particle()];
        host.Scene.Place(root);
        source.Play();
        host.Step();

        var starts = new List<double>();
        var strengths = new List<float>();
        while (host.Scene.Time.TimeSinceStart < 6.4)
        {
            var before = vis.RunningBoosts;
            host.Step();
            if (vis.RunningBoosts > before)
            {
                starts.Add(source.Time);
                strengths.Add(vis.transforms[0]!.GetComponent<ParticleSystem>()!.SpeedMultiplier);
            }
        }
        // Every kick starts boosts within a frame or two of its attack, and nothing else does.
        Assert.All(kicks, k => Assert.Contains(starts, s => s >= k && s < k + 0.06));
        Assert.All(starts, s => Assert.Contains(kicks, k => s >= k && s < k + 0.06));
        Assert.Equal(kicks.Count, starts.Count);
        Assert.All(strengths, s => Assert.True(s > 0 && float.IsFinite(s)));
    }
}
