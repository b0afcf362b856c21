/*
 * Checks what a beat does to the visualizer's particles, images, animation and extra object, and
 * how a timed reset undoes it about three seconds later. Boosted builds a rig for one effect kind;
 * a test then raises the beat signal for a single step, lowers it, and advances the host's clock
 * to either side of the reset. RunningBoosts shows how many resets are still pending.
 */
using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.Engine.Animation;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Audio;

public class BoostTests
{
    private sealed record Setup(VisualizerRig Rig, SceneObject Image, SceneObject Plain, AnimationPlayer Player);

    /// <summary>
    /// The rig's constructor runs the callback, which fills image, plain and player; they are unset
    /// until it returns, so the Setup can only be built afterwards.
    /// </summary>
    private static Setup Boosted(EffectType effect, bool isAnimation = true)
    {
        SceneObject image = null!, plain = null!;
        AnimationPlayer player = null!;
        var rig = new VisualizerRig((v, root) =>
        {
            v.effect = effect;
            v.instancePrefab = [VisualizerRig.Particle()];
            v.scale = 4;
            v.scaleImage = 1.5f;
            v.scaleExtraObject = 2;
            v.extraTime = 0; // no swelling and no relaxing: only the boost's own reset moves the extra object
            v.isAnimation = isAnimation;
            image = VisualizerRig.BeatImage(root, "Beat");
            plain = root.Add(new SceneObject("Plain", isUi: true));
            plain.AddComponent<Image>();
            v.images = [image, plain];
            v.extraObject = root.Add(VisualizerRig.Group("Extra", 1, new Vector2(-100, -50), new Vector2(200, 100)));
            player = VisualizerRig.Animated(root);
        });
        // Starting at 3 makes the boost's reset visible as a shrink, and a kind that leaves the
        // extra object alone keeps exactly 3.
        rig.Find("ExtraObject")!.GetChild(0).Transform.LocalScale = new Vector3(3);
        // With equal loudness in every band, all slots can be compared with the one volume left
        // after the step.
        Array.Fill(rig.Signals.A, 0.01f); // every band has some loudness
        return new Setup(rig, image, plain, player);
    }

    /// <summary>
    /// Picks the one property a boost of this kind drives; None and None1 fall to the simulation
    /// speed.
    /// </summary>
    private static float Property(ParticleSystem p, EffectType effect) => effect switch
    {
        EffectType.Center or EffectType.Single => p.SpeedMultiplier,
        EffectType.Down or EffectType.Up => p.GravityMultiplier,
        _ => p.SimulationSpeed,
    };

    /// <summary>
    /// Up is the only kind with a negative sign: its gravity goes to -s and resets to -1, where the
    /// others go to s and reset to 1. The last column says whether the reset also shrinks the extra
    /// object, which None and None1 do not.
    /// </summary>
    [Theory]
    [InlineData(EffectType.Center, 1f, 1f, true)]
    [InlineData(EffectType.Down, 1f, 1f, true)]
    [InlineData(EffectType.Up, -1f, -1f, true)]
    [InlineData(EffectType.Single, 1f, 1f, true)]
    [InlineData(EffectType.None, 1f, 1f, false)]
    [InlineData(EffectType.None1, 1f, 1f, false)]
    public void A_boost_sets_its_kinds_particle_property_to_2_volume_scale_and_resets_it_three_seconds_later(EffectType effect, float sign, float reset, bool resetsExtra)
    {
        var (rig, image, plain, player) = Boosted(effect);
        var fx = image.GetComponent<UIEffect>()!;
        rig.Signals.Beat = 8;
        rig.Host.Step();
        // The beat is lowered after one step so that no further boost starts and disturbs the
        // timing.
        rig.Signals.Beat = 0;
        var s = 2 * rig.Vis.volume * rig.Vis.scale; // the last band's loudness wins
        Assert.True(s > 0);
        var slots = rig.Vis.transforms.Where(t => t is not null).Select(t => t!.GetComponent<ParticleSystem>()!).ToList();
        Assert.Equal(effect is EffectType.Single ? 1 : effect is EffectType.None1 ? 1 : 64, slots.Count);
        Assert.All(slots, p => Assert.Equal(sign * s, Property(p, effect), 4));
        Assert.Equal(0f, fx.EffectFactor);
        Assert.Equal(effect == EffectType.Center ? 0f : 1f, fx.ColorFactor);
        Assert.True(image.Transform.LocalScale.X > 1); // swelled towards scaleImage
        Assert.True(plain.Transform.LocalScale.X > 1); // an image without the effect is only scaled
        Assert.Equal(1f, player.Speed);

        // The two runs bracket the reset: at about 2.9 s the boosted values must still hold, at
        // about 3.1 s they must be gone.
        rig.Host.RunFor(2.9);
        Assert.All(slots, p => Assert.Equal(sign * s, Property(p, effect), 4));
        rig.Host.RunFor(0.2);
        Assert.All(slots, p => Assert.Equal(reset, Property(p, effect), 4));
        Assert.Equal(1f, fx.EffectFactor);
        Assert.Equal(0f, fx.ColorFactor);
        Assert.Equal(0.02f, player.Speed);
        var extra = rig.Find("ExtraObject")!.GetChild(0).Transform.LocalScale.X;
        if (resetsExtra) Assert.True(extra < 3, $"extra {extra}");
        else Assert.Equal(3f, extra);
        Assert.Equal(0, rig.Vis.RunningBoosts);
    }

    [Fact]
    public void Without_isAnimation_a_boost_never_touches_the_animation()
    {
        var (rig, _, _, player) = Boosted(EffectType.Center, isAnimation: false);
        // 0.5 differs from both speeds a boost writes, 1 at its start and 0.02 at its reset, so
        // either write would show.
        player.Speed = 0.5f;
        rig.Signals.Beat = 8;
        rig.Host.Step();
        rig.Signals.Beat = 0;
        rig.Host.RunFor(3.2);
        Assert.Equal(0.5f, player.Speed);
    }

    /// <summary>
    /// Resets are not restarted by a newer boost. The first boost starts at 0 s and the second at
    /// about 1 s; the first reset at about 3 s already puts gravity back to -1, though the second
    /// boost is only two seconds old, and the second reset at about 4 s changes nothing more.
    /// </summary>
    [Fact]
    public void The_first_boosts_reset_undoes_a_later_boosts_change_whose_own_reset_follows()
    {
        var (rig, _, _, _) = Boosted(EffectType.Up);
        var slot = rig.Vis.transforms[0]!.GetComponent<ParticleSystem>()!;
        rig.Signals.Beat = 8;
        rig.Host.Step();
        rig.Signals.Beat = 0;
        rig.Host.RunFor(1);
        Array.Fill(rig.Signals.A, 0.02f); // louder: a stronger second boost
        rig.Signals.Beat = 8;
        rig.Host.Step();
        rig.Signals.Beat = 0;
        var second = -2 * rig.Vis.volume * rig.Vis.scale;
        Assert.Equal(second, slot.GravityMultiplier, 4);
        // Each boost counts once per slot, so two overlapping boosts over 64 slots give 128.
        Assert.Equal(128, rig.Vis.RunningBoosts);
        rig.Host.RunFor(2.05);
        Assert.Equal(-1f, slot.GravityMultiplier); // the first reset
        Assert.Equal(64, rig.Vis.RunningBoosts);
        rig.Host.RunFor(1);
        Assert.Equal(-1f, slot.GravityMultiplier);
        Assert.Equal(0, rig.Vis.RunningBoosts);
    }
}
