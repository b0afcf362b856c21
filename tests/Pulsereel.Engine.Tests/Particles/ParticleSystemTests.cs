/*
 * Steps particle systems with fixed time steps and checks positions, counts, draws and limits
 * against values worked out by hand. Most tests take a system from Quiet, which emits nothing
 * unless told to, then call Emit or set a rate and advance it with Run. The seed and drawing tests
 * use a HeadlessHost instead, because they need a whole scene, and the drawing test a recording
 * device as well. The last theory feeds in extreme settings and asks only that the counts stay
 * within ParticleLimits.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tests.UI;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.Particles;

public class ParticleSystemTests
{
    // A system that emits nothing by itself: tests emit bursts and step it by hand.
    private static ParticleSystem Quiet(Action<ParticleSystem>? setup = null)
    {
        var scene = new GameScene();
        var o = scene.CreateObject("Sparks");
        // With no spread and an angle of 0 a particle flies along +X at 10 units a second, and a
        // lifetime of 100 s outlasts these tests. The setup runs afterwards and can override any
        // of this, but still before the component joins its object.
        var ps = new ParticleSystem { RateOverTime = 0, StartLifetime = new RandomRange(100), SpreadAngle = 0, EmitAngle = 0, StartSpeed = new RandomRange(10), AutoRandomSeed = false };
        setup?.Invoke(ps);
        o.AddComponent(ps);
        return ps;
    }

    private static Vector2 Single(ParticleSystem ps) => Assert.Single(ps.GetParticlePositions());

    private static void Run(ParticleSystem ps, int frames, float dt = 1 / 60f)
    {
        for (var i = 0; i < frames; i++) ps.Simulate(dt);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void The_speed_multiplier_scales_how_far_particles_travel(float multiplier)
    {
        // Sixty steps of 1/60 s make one second, so a multiplier of 2 should put the particle at x
        // = 20, and 0 should leave it at the start.
        var ps = Quiet(p => p.SpeedMultiplier = multiplier);
        ps.Emit(1);
        Run(ps, 60);
        Assert.Equal(10 * multiplier, Single(ps).X, 3);
        Assert.Equal(0, Single(ps).Y, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    [InlineData(-4f)]
    [InlineData(0f)]
    public void The_gravity_multiplier_scales_the_pull_and_negative_values_pull_upwards(float multiplier)
    {
        float Fall(float m)
        {
            var ps = Quiet(p => { p.StartSpeed = new RandomRange(0); p.GravityModifier = 1; p.Gravity = new Vector2(0, -10); p.GravityMultiplier = m; });
            ps.Emit(1);
            Run(ps, 60);
            return Single(ps).Y;
        }
        var reference = Fall(1);
        // Fixed steps do not hit 5 exactly: the sum is 5.08 if speed is updated before position
        // and 4.92 if after, and the range admits both.
        Assert.InRange(reference, -5.2f, -4.9f); // about g t² / 2
        // Comparing with a stepped run rather than the formula cancels the stepping error. A
        // multiplier of -4 should end about 20 units up.
        Assert.Equal(reference * multiplier, Fall(multiplier), 3);
    }

    [Fact]
    public void Without_a_gravity_modifier_the_multiplier_changes_nothing()
    {
        var ps = Quiet(p => { p.StartSpeed = new RandomRange(0); p.GravityMultiplier = 5; });
        ps.Emit(1);
        Run(ps, 30);
        Assert.Equal(Vector2.Zero, Single(ps));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void The_simulation_speed_runs_emission_ageing_and_motion_faster(float speed)
    {
        // The lifetime of 1.5 s is short enough that at speeds 2 and 3 the first particles die
        // during the run, so ageing is tested along with emission and motion.
        ParticleSystem Make(float s) => Quiet(p => { p.RateOverTime = 20; p.StartLifetime = new RandomRange(1.5f); p.SimulationSpeed = s; });
        var fast = Make(speed);
        var normal = Make(1);
        Run(fast, 60);
        // Covers the same simulated time at normal speed: for speed 2, 60 fast frames and 120
        // normal ones are both two seconds.
        Run(normal, (int)(60 * speed));
        Assert.Equal(normal.ParticleCount, fast.ParticleCount);
        // Sorted because the two runs need not list their particles in the same order. The counts
        // were compared first, so both arrays have the same length.
        var a = fast.GetParticlePositions().Select(p => p.X).Order().ToArray();
        var b = normal.GetParticlePositions().Select(p => p.X).Order().ToArray();
        for (var i = 0; i < a.Length; i++) Assert.Equal(b[i], a[i], 2);
    }

    [Fact]
    public void Emission_rate_bursts_lifetime_and_the_cap_decide_the_particle_count()
    {
        // The odd lifetime of 2.05 s keeps deaths off the step boundaries: a particle born at 0.4
        // s dies at 2.45 s, between two steps of 0.1 s, so rounding cannot change the count.
        var ps = Quiet(p => { p.RateOverTime = 10; p.StartLifetime = new RandomRange(2.05f); p.Bursts.Add(new ParticleBurst(0, 5)); p.Bursts.Add(new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.25f)); });
        Run(ps, 1, 0.1f);
        Assert.Equal(5 + 1, ps.ParticleCount);
        Run(ps, 9, 0.1f); // 1 s: 10 from the rate, 5 + 3 + 3 from bursts
        Assert.Equal(21, ps.ParticleCount);
        Run(ps, 15, 0.1f); // 2.5 s: those born before 0.45 s have died (rate 0.1..0.4, the burst at 0)
        Assert.Equal(21 + 3 + 3, ps.ParticleCount);

        // The cap also holds for particles emitted by hand: 50 are asked for and 7 remain.
        var capped = Quiet(p => p.MaxParticles = 7);
        capped.Emit(50);
        Assert.Equal(7, capped.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration()
    {
        // Emission ends after ten steps, and with a lifetime of 0.5 s the last particles are gone
        // well before two seconds. Play then starts a new run, where three steps at 10 a second
        // give 3 particles.
        var ps = Quiet(p => { p.RateOverTime = 10; p.Looping = false; p.Duration = 1; p.StartLifetime = new RandomRange(0.5f); });
        Run(ps, 10, 0.1f);
        Assert.False(ps.IsPlaying);
        Run(ps, 10, 0.1f);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        Run(ps, 3, 0.1f);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Runs_repeat_with_the_same_seed_and_copies_get_their_own_seeds()
    {
        float[] Run(int seed, bool auto = false)
        {
            var host = new HeadlessHost();
            var o = new SceneObject("P");
            o.AddComponent(new ParticleSystem { RateOverTime = 50, SpreadAngle = 360, RandomSeed = seed, AutoRandomSeed = auto });
            host.Scene.Place(o);
            host.Step(30);
            return o.GetComponent<ParticleSystem>()!.GetParticlePositions().Select(p => p.X).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
        // Automatic seeds must repeat between fresh hosts too, so they cannot come from the clock
        // or from a counter that outlives a host.
        Assert.Equal(Run(7, auto: true), Run(7, auto: true));

        // Two copies of one blueprint in the same scene have to differ, or identical effects would
        // move in step.
        var host = new HeadlessHost();
        var blueprint = new SceneObject("P");
        blueprint.AddComponent(new ParticleSystem { RateOverTime = 50, SpreadAngle = 360 });
        var a = host.Scene.Instantiate(blueprint).GetComponent<ParticleSystem>()!;
        var b = host.Scene.Instantiate(blueprint).GetComponent<ParticleSystem>()!;
        host.Step(30);
        Assert.NotEqual(a.GetParticlePositions(), b.GetParticlePositions());
    }

    [Fact]
    public void Particles_draw_textured_with_their_blend_mode_sized_by_the_world_scale_and_coloured_over_life()
    {
        var device = new DrawRecorder();
        // One step lasts half a second, so a single Step brings a particle with a lifetime of 2 s
        // to a quarter of its life.
        var host = new HeadlessHost(new GameScene(device)) { FrameSeconds = 0.5 };
        var canvas = new SceneObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var holder = canvas.Add(new SceneObject("Holder", isUi: true));
        holder.Transform.LocalScale = new Vector3(10);
        var texture = Texture.Solid(4, 4, 255, 255, 255);
        var ps = new ParticleSystem
        {
            RateOverTime = 0, StartSpeed = new RandomRange(0), StartSize = new RandomRange(2), StartLifetime = new RandomRange(2),
            Texture = texture, Blend = BlendMode.Additive, ColorOverLifetime = ColorGradient.Of(Color.White, new Color(1, 0, 0, 0)),
        };
        holder.AddComponent(ps);
        host.Scene.Place(canvas);
        ps.Emit(1);
        host.Step(); // the particle is half a second old: a quarter through its life
        var draw = Assert.Single(device.Draws);
        Assert.Same(texture, draw.Texture);
        Assert.Equal(BlendMode.Additive, draw.Blend);
        Assert.Equal(6, draw.Vertices.Length);
        var xs = draw.Vertices.Select(v => v.Position.X).ToArray();
        Assert.Equal(20, xs.Max() - xs.Min(), 3); // 2 units at a world scale of 10, canvas pixels 1:1
        // A quarter of the way from white to (1, 0, 0, 0), red stays at 255 while green, blue and
        // alpha fall to 0.75 × 255 = 191. Position and texture coordinates are taken from the
        // vertex itself, so only the colour is compared.
        Assert.Equal(new Vertex(draw.Vertices[0].Position, draw.Vertices[0].Uv, 255, 191, 191, 191), draw.Vertices[0]);

        // Changes both settings on a running system: the next frame must use them, and a null
        // texture falls back to the default one.
        ps.Blend = BlendMode.Alpha;
        ps.Texture = null;
        host.Step();
        Assert.Equal(BlendMode.Alpha, device.Draws[0].Blend);
        Assert.Same(ParticleSystem.DefaultTexture, device.Draws[0].Texture);
    }

    public static TheoryData<string, Action<ParticleSystem>> Extremes => new()
    {
        { "burst of 2^31-1 cycles", p => p.Bursts = [new ParticleBurst(0, 10, int.MaxValue, 1e-6f)] },
        { "rate of 1e11", p => p.RateOverTime = 1e11f },
        { "burst of 2^31-1 particles", p => p.Bursts = [new ParticleBurst(0, int.MaxValue)] },
        { "not-a-number rate and duration", p => (p.RateOverTime, p.Duration) = (float.NaN, float.NaN) },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Settings_at_their_extremes_stay_within_the_particle_limits(string _, Action<ParticleSystem> set)
    {
        var ps = Quiet(p =>
        {
            // Lifts the system's own cap out of the way, so that only the engine-wide limits can
            // hold the count down.
            p.MaxParticles = int.MaxValue;
            set(p);
        });
        ps.Play();
        var limits = ParticleLimits.Default;
        // The first frame is held to the limit per frame, later ones to the limit on live
        // particles. Zero is accepted as well, which leaves open how a rate that is not a number
        // is treated.
        Run(ps, 1);
        Assert.InRange(ps.ParticleCount, 0, limits.MaxEmittedPerFrame);
        Run(ps, 5);
        Assert.InRange(ps.ParticleCount, 0, limits.MaxLiveParticles);
        ps.Emit(int.MaxValue);
        Assert.InRange(ps.ParticleCount, 0, limits.MaxLiveParticles);
    }
}
