using Pulsereel.Engine.Audio;
using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Audio;

public class VisualizerResponseTests
{
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.19999999f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    public void Loudness_is_compared_with_0_2_in_double_precision(float volume, bool loud) =>
        Assert.Equal(loud, Visualizer.IsLoud(volume));

    [Theory]
    [InlineData(0.1f, true, 0.4f * 4)] // band 0 loudness 0.1 × 4 = 0.4: loud, towards volume × scale
    [InlineData(0.04f, true, 10f)]     // 0.16 is quiet: back to 10
    [InlineData(0.1f, false, 10f)]     // without scaleEffect always 10
    public void A_band_instance_moves_towards_volume_times_scale_when_loud_and_10_otherwise(float bin, bool scaleEffect, float target)
    {
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = EffectType.Center;
            v.instancePrefab = [VisualizerRig.Particle()];
            v.scaleEffect = scaleEffect;
            v.scale = 4;
            v.smoothValue = 0; // t = 1: one step reaches the target
        });
        rig.Signals.A[0] = bin;
        rig.Host.Step();
        Assert.Equal(target, rig.Vis.transforms[0]!.Transform.LocalScale.X, 3);
        Assert.Equal(10f, rig.Vis.transforms[40]!.Transform.LocalScale.Y, 3); // a silent band
    }

    [Fact]
    public void Smoothing_moves_frame_time_over_smooth_value_of_the_way()
    {
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = EffectType.Center;
            v.instancePrefab = [VisualizerRig.Particle()];
            v.scaleEffect = true;
            v.scale = 100;
            v.smoothValue = 4f / 60; // a quarter of the way per frame
            v.burstCeiling = 100;
        });
        rig.Signals.A[0] = 0.1f; // target 40
        rig.Host.Step();
        // With no beat for a while an instance grows at a fifth of the smoothing rate.
        var grown = 10 + (40 - 10) * 0.25f * Visualizer.SlowGrowth;
        Assert.Equal(grown, rig.Vis.transforms[0]!.Transform.LocalScale.X, 2);
        // An energy beat takes it to the level with headroom in that very frame (the beat does not smooth).
        rig.Signals.Beat = (int)BeatKind.Energy;
        rig.Host.Step();
        Assert.Equal(40 * Visualizer.BurstHeadroom, rig.Vis.transforms[0]!.Transform.LocalScale.X, 2);
        // Quiet again: it shrinks a quarter of the way per frame.
        rig.Signals.Beat = 0;
        rig.Signals.A[0] = 0;
        rig.Host.Step();
        var shrunk = 52 + (10 - 52) * 0.25f;
        Assert.Equal(shrunk, rig.Vis.transforms[0]!.Transform.LocalScale.X, 2);
        // Louder soon after the beat: it grows slowly, and no further than most of the burst (its peak stays in the
        // beat's frame) ...
        rig.Signals.A[0] = 0.15f; // target 60
        rig.Host.Step();
        Assert.Equal(shrunk + (Visualizer.BetweenBeatsShare * 52 - shrunk) * 0.25f * Visualizer.SlowGrowth, rig.Vis.transforms[0]!.Transform.LocalScale.X, 2);
        rig.Host.Step(40);
        Assert.InRange(rig.Vis.transforms[0]!.Transform.LocalScale.X, shrunk, Visualizer.BetweenBeatsShare * 52 + 0.01f);
        // ... and the next beat takes the size the band reached since the last one, although spectrum A has not yet
        // caught up with this beat's sound.
        rig.Signals.A[0] = 0;
        rig.Signals.Beat = (int)BeatKind.Energy;
        rig.Host.Step();
        Assert.Equal(60, rig.Vis.transforms[0]!.Transform.LocalScale.X, 2);
        // A second without a beat: it follows the loudness again, slowly.
        rig.Signals.Beat = 0;
        rig.Signals.A[0] = 0.15f;
        rig.Host.RunFor(Visualizer.BeatHoldSeconds + 0.1);
        var before = rig.Vis.transforms[0]!.Transform.LocalScale.X;
        rig.Signals.A[0] = 0.5f; // target 100, the ceiling
        rig.Host.Step();
        Assert.Equal(before + (100 - before) * 0.25f * Visualizer.SlowGrowth, rig.Vis.transforms[0]!.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Bars_rise_to_their_bins_at_once_and_fall_once_a_frame_and_sub_bars_follow_once_per_band()
    {
        // Two bands (a None1 layout of two blueprints): the bar pass runs twice per frame.
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = EffectType.None1;
            v.instancePrefab = [VisualizerRig.Particle(), VisualizerRig.Particle()];
            v.smoothValue = 2f / 60; // half of the way per pass
            v.subBarYPos = 30;
        }, bars: 4, subBars: 4);
        rig.Host.RunFor(1.1);
        Assert.Equal(4, rig.Vis.bars.Count);
        var b = rig.Signals.B;
        (b[0], b[1], b[2], b[3]) = (0.2f, 0.02f, 0.03f, 0.01f);
        var before = rig.Vis.bars.Select(x => x.Transform.LocalScale.Y).ToArray();
        var subBefore = rig.Vis.subBar1.Select(x => x.Transform.LocalPosition.Y).ToArray();
        rig.Host.Step();
        // A louder bin: the bar is there in that frame.
        for (var k = 0; k < 4; k++)
        {
            Assert.True(15 * b[k] + 1 > before[k]);
            Assert.Equal(15 * b[k] + 1, rig.Vis.bars[k].Transform.LocalScale.Y, 3);
            Assert.Equal(1f, rig.Vis.bars[k].Transform.LocalScale.X);
        }
        // Sub-bars move on every pass: a quarter of the way left after two halves.
        float[] subTargets = [30 + 0.2f * 400, 30 + 2, 30 + 12, 30 - 50];
        for (var k = 0; k < 4; k++)
            Assert.Equal(subTargets[k] + (subBefore[k] - subTargets[k]) * 0.25f, rig.Vis.subBar1[k].Transform.LocalPosition.Y, 2);
        // Quiet again: a bar falls half of the way, once in the frame although the pass runs twice.
        var raised = rig.Vis.bars.Select(x => x.Transform.LocalScale.Y).ToArray();
        (b[0], b[1], b[2], b[3]) = (0, 0, 0, 0);
        rig.Host.Step();
        for (var k = 0; k < 4; k++) Assert.Equal(1 + (raised[k] - 1) * 0.5f, rig.Vis.bars[k].Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void On_an_energy_beat_the_bars_stand_taller_than_their_bins_so_the_beats_frame_is_their_peak()
    {
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = EffectType.None1;
            v.instancePrefab = [VisualizerRig.Particle()];
            v.isUpDown = true;
            v.smoothValue = 0.1f;
        }, bars: 2);
        rig.Host.RunFor(1.1);
        var b = rig.Signals.B;
        (b[0], b[1]) = (0.2f, 0.1f);
        rig.Signals.Beat = (int)BeatKind.Energy;
        rig.Host.Step();
        Assert.Equal(15 * 0.2f * Visualizer.BarBeatAccent, rig.Vis.bars[0].Transform.LocalScale.Y, 3);
        Assert.Equal(15 * 0.1f * Visualizer.BarBeatAccent, rig.Vis.bars[1].Transform.LocalScale.Y, 3);
        // The bins hold after the beat: the bars fall towards them from the beat's height.
        rig.Signals.Beat = 0;
        var peak = rig.Vis.bars[0].Transform.LocalScale.Y;
        rig.Host.Step();
        Assert.InRange(rig.Vis.bars[0].Transform.LocalScale.Y, 15 * 0.2f, peak - 0.01f);
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void On_silence_bars_settle_at_0_with_isUpDown_and_at_1_without(bool isUpDown, float height)
    {
        var rig = new VisualizerRig((v, _) => { v.isUpDown = isUpDown; v.smoothValue = 0.1f; }, bars: 3);
        rig.Host.RunFor(2);
        Assert.All(rig.Vis.bars, bar => Assert.Equal(height, bar.Transform.LocalScale.Y, 3));
    }

    [Fact]
    public void Destroyed_bars_are_fetched_again_by_index_from_the_group()
    {
        var rig = new VisualizerRig((v, _) => v.smoothValue = 0, bars: 3);
        rig.Host.RunFor(1.1);
        var group = rig.Find("BarGroup")!;
        rig.Scene().Destroy(group.GetChild(1));
        rig.Host.Step(); // destroyed at the end of this frame
        rig.Signals.B[1] = rig.Signals.B[2] = 0.1f;
        rig.Host.Step();
        Assert.Same(group.GetChild(1), rig.Vis.bars[1]); // the child that now has index 1 (also entry 2)
        Assert.Equal(2.5f, group.GetChild(1).Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void An_effect_value_outside_the_six_leaves_instances_alone_and_asks_for_no_beats_while_the_bars_still_move()
    {
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = (EffectType)7;
            v.instancePrefab = [VisualizerRig.Particle()];
            v.smoothValue = 0;
        }, bars: 2);
        rig.Host.RunFor(1.1);
        Assert.Empty(rig.Instances);
        rig.Signals.Beat = 8;
        rig.Signals.B[0] = 0.2f;
        rig.Signals.Queries = 0;
        rig.Host.Step();
        Assert.Equal(0, rig.Signals.Queries);
        Assert.Equal(0, rig.Vis.RunningBoosts);
        Assert.Equal(4f, rig.Vis.bars[0].Transform.LocalScale.Y, 3);
    }

    [Theory]
    [InlineData(8, 2)]  // an energy beat alone: one boost per band
    [InlineData(9, 0)]  // energy with a kick is no beat
    [InlineData(12, 0)] // energy with a hi-hat is no beat
    public void Every_band_asks_for_the_beat_and_an_energy_only_beat_starts_a_boost_per_band(int beat, int boosts)
    {
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = EffectType.None1;
            v.instancePrefab = [VisualizerRig.Particle(), VisualizerRig.Particle()];
        });
        rig.Signals.Beat = beat;
        rig.Signals.Queries = 0;
        rig.Host.Step();
        Assert.Equal(2, rig.Signals.Queries);
        Assert.Equal(boosts, rig.Vis.RunningBoosts);
    }

    [Fact]
    public void An_applied_effect_with_a_bar_source_rebuilds_the_bars_and_the_bands_on_the_next_frame()
    {
        var rig = new VisualizerRig((v, _) => { v.effect = EffectType.Center; v.instancePrefab = [VisualizerRig.Particle()]; }, bars: 4);
        var session = new TemplateSession();
        rig.Scene().Services.Add(session);
        var effectBars = VisualizerRig.Group("EffectBars", 6, new Vector2(-100, -50), new Vector2(200, 100));
        rig.Scene().DestroyChildren(rig.Holder);
        session.Root = rig.Vis.SceneObject;
        session.Bars = effectBars;
        session.SubBars = null;
        session.IsEffectPicked = true;
        rig.Host.Step();
        Assert.False(session.IsEffectPicked);
        Assert.Same(effectBars, rig.Vis.Bar);
        Assert.Equal(6, rig.Find("BarGroup")!.ChildCount);
        Assert.Equal(64, rig.Vis.transforms.Count(t => t is not null && !t.IsDestroyPending));
        rig.Host.RunFor(1.1);
        Assert.Equal(6, rig.Vis.bars.Count);
    }
}
