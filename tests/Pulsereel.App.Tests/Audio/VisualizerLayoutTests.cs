/*
 * Checks how Visualizer divides the spectrum into bands, lays particle instances out over them,
 * copies its bar groups and adds up the volume of a frequency range. Most tests pass VisualizerRig
 * a callback that sets the fields, then read the resulting slots, holder children and logged
 * lines. Steps matter where work is delayed: bars are assigned a second after their group is
 * generated. The tests at the end compare the decibel helpers with the range volume, which must
 * give the same sum.
 */
using System.Numerics;
using Pulsereel.App.Audio;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Tests.Audio;

public class VisualizerLayoutTests
{
    [Theory]
    [InlineData(48000, 2, 64)]
    [InlineData(44100, 2, 63)]
    [InlineData(48000, 1, 128)]
    [InlineData(44100, 1, 126)]
    public void The_band_count_follows_the_output_rate_and_the_band_width(int rate, int steps, int bands)
    {
        // Halving the band width doubles the count, 64 to 128. The top edge of band 62 is about
        // 22351 Hz, above half of 44100 but below half of 48000, which matches one band fewer at
        // the lower rate.
        var rig = new VisualizerRig((v, _) => v.noteStepsPerCube = steps, rate);
        Assert.Equal(bands, rig.Vis.transforms.Length);
        Assert.Equal(bands, Visualizer.BandCount(rate, steps));
    }

    [Fact]
    public void Band_edges_sit_on_the_semitone_scale_and_index_spectrum_a_as_if_it_spanned_the_whole_rate()
    {
        // With two semitones per band, neighbouring edges differ by a factor of 2^(2/12), here
        // 17.32 to 19.45. Band 28 lies 56 semitones above band 0, and 17.32 * 2^(56/12) gives 440.
        Assert.Equal(17.32f, Visualizer.BandHigh(0, 2), 2);
        Assert.Equal(19.45f, Visualizer.BandHigh(1, 2), 2);
        Assert.Equal(440f, Visualizer.BandHigh(28, 2), 3);
        // The bin is frequency * 8192 / rate, rounded down: 440 * 8192 / 48000 = 75.09, so 75.
        // Band 63 ends near 25088 Hz and falls in bin 4281.
        Assert.Equal(75, (int)MathF.Floor(Visualizer.BandHigh(28, 2) * 8192 / 48000));
        Assert.Equal(4281, (int)MathF.Floor(Visualizer.BandHigh(63, 2) * 8192 / 48000));
    }

    [Theory]
    [InlineData(new[] { 0f, 0f, 0f }, 0f)]
    [InlineData(new[] { 3f, 4f, 0f }, 5f)]
    public void The_range_volume_of_0_to_17_Hz_reads_bins_0_to_2(float[] bins, float expected)
    {
        // The upper edge of 17.32 Hz works out at 2.96 and is rounded down to bin 2, which is
        // included. The volume is the root of the summed squares, so 3 and 4 give 5.
        var rig = new VisualizerRig();
        var spectrum = new float[8192];
        bins.CopyTo(spectrum, 0);
        spectrum[3] = 100; // the next bin is outside the range
        Assert.Equal(expected, rig.Vis.GetRangeVolume(spectrum, 0, Visualizer.BandHigh(0, 2)), 4);
    }

    [Fact]
    public void An_edge_at_the_output_rate_is_capped_at_the_last_bin()
    {
        // 44100 Hz maps to index 8192, one past the end, and 50000 Hz further still. Both are held
        // at 8191, so that bin is read once and gives 2.
        var rig = new VisualizerRig((v, _) => v.noteStepsPerCube = 20, 44100);
        var spectrum = new float[8192];
        spectrum[^1] = 2;
        Assert.Equal(2f, rig.Vis.GetRangeVolume(spectrum, 44100, 50000), 4);
        rig.Host.Step(); // the top band reaches past the rate: no fault
        Assert.Empty(rig.Lines);
    }

    [Theory]
    [InlineData(EffectType.Center, "Center ")]
    [InlineData(EffectType.Up, "Up ")]
    [InlineData(EffectType.Down, "Down ")]
    [InlineData(EffectType.None, "Down ")]
    public void Per_band_layouts_make_one_instance_of_every_blueprint_per_band_and_keep_the_last_in_the_slot(EffectType effect, string prefix)
    {
        // Two blueprints over 64 bands make 128 instances, but there are only 64 slots. The second
        // blueprint's instance replaces the first's, which stays in the holder.
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = effect;
            v.instancePrefab = [VisualizerRig.Particle("A"), VisualizerRig.Particle("B")];
            v.yPoss = -300;
        });
        var slots = rig.Vis.transforms;
        Assert.Equal(64, slots.Length);
        Assert.Equal(128, rig.Instances.Count());
        for (var i = 0; i < slots.Length; i++)
        {
            // Names count from 1 while slots count from 0, and None shares its prefix with Down.
            var slot = slots[i]!;
            Assert.Equal(prefix + (i + 1), slot.Name);
            Assert.Same(rig.Holder, slot.Parent);
            Assert.Equal(new Vector3(10), slot.Transform.LocalScale);
            var p = slot.Transform.Position;
            Assert.Equal(-300, p.Y, 3);
            Assert.InRange(p.X, 0, 4 * 0.125f + 1e-4f);
            Assert.Equal(p.X, p.Z, 4);
        }
        // The first blueprint's instance of each band left the slot and is never driven again.
        Assert.Equal(64, rig.Instances.Count(o => !slots.Contains(o)));
    }

    [Fact]
    public void A_single_layout_puts_its_instances_into_slot_0_at_the_holders_origin()
    {
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = EffectType.Single;
            v.instancePrefab = [VisualizerRig.Particle("A"), VisualizerRig.Particle("B")];
        });
        // The array keeps one slot per band even though only slot 0 is filled, so code that walks
        // it has to accept null.
        var slots = rig.Vis.transforms;
        Assert.Equal(64, slots.Length);
        Assert.All(slots.Skip(1), Assert.Null);
        Assert.Equal("Single", slots[0]!.Name);
        Assert.Equal(Vector3.Zero, slots[0]!.Transform.LocalPosition);
        Assert.Equal(new Vector3(10), slots[0]!.Transform.LocalScale);
        Assert.Same(slots[0]!.GetComponent<ParticleSystem>(), rig.Vis.tempPs);
        rig.Host.Step(5); // the empty slots are passed over
        Assert.Empty(rig.Lines);
        // Laying out again goes over the old slots, so this also covers clearing an array that is
        // mostly null.
        rig.Vis.SetMode((int)Modes.Spheres);
        Assert.Equal(Modes.Spheres, rig.Vis.mode);
    }

    [Fact]
    public void A_none1_layout_has_one_slot_per_blueprint_whatever_the_rate()
    {
        // Layouts per band would have 63 slots at this rate with the default width; here the three
        // blueprints alone set the length.
        var rig = new VisualizerRig((v, _) =>
        {
            v.effect = EffectType.None1;
            v.instancePrefab = [VisualizerRig.Particle("A"), VisualizerRig.Particle("B"), VisualizerRig.Particle("C")];
        }, rate: 44100);
        Assert.Equal(["Down 1", "Down 2", "Down 3"], rig.Vis.transforms.Select(t => t!.Name));
        Assert.All(rig.Vis.transforms, t => Assert.Equal(new Vector3(10), t!.Transform.LocalScale));
    }

    [Fact]
    public void The_extra_object_is_copied_once_per_layout_and_set_mode_lays_the_bands_out_again()
    {
        var rig = new VisualizerRig((v, root) =>
        {
            v.effect = EffectType.Center;
            v.instancePrefab = [VisualizerRig.Particle()];
            v.extraObject = root.Add(VisualizerRig.Group("Extra", 2, new Vector2(-100, -50), new Vector2(200, 100)));
        });
        Assert.Single(rig.Holder.Children, c => c.Name == "ExtraObject");
        // Copied into a new array, because the old instances have to be compared after SetMode has
        // filled the slots again.
        var before = rig.Vis.transforms.ToArray();
        rig.Vis.SetMode(2);
        // Destruction is deferred and no step runs in between, so the old instances can still be
        // inspected as pending.
        Assert.All(before, o => Assert.True(o!.IsDestroyPending));
        Assert.All(rig.Vis.transforms, o => Assert.False(o!.IsDestroyPending));
        Assert.Equal(2, rig.Holder.Children.Count(c => c.Name == "ExtraObject")); // only band instances are destroyed
        Assert.Equal(Modes.Particles, rig.Vis.mode);
    }

    [Fact]
    public void Bar_groups_are_copied_with_the_edge_setters_and_their_bars_assigned_one_second_later()
    {
        var rig = new VisualizerRig(bars: 8, subBars: 8);
        var group = rig.Find("BarGroup")!;
        Assert.Same(rig.Holder, group.Parent);
        Assert.Equal(new Vector2(-100, 50), group.Rect!.OffsetMin);
        Assert.Equal(new Vector2(-100, 50), group.Rect.OffsetMax);
        Assert.Equal(Vector3.One, group.Transform.LocalScale);
        Assert.Equal(0, group.Transform.LocalPosition.Z);
        Assert.NotNull(rig.Find("SubBarGroup"));

        // The waits of 0.9 s and then 0.2 s stand on either side of the one-second delay.
        rig.Host.RunFor(0.9);
        Assert.Empty(rig.Vis.bars);
        Assert.Empty(rig.Vis.subBar1);
        rig.Host.RunFor(0.2);
        // The bars are the group's children in the same order, not merely the same number of them.
        Assert.Equal(group.Children, rig.Vis.bars);
        Assert.Equal(rig.Find("SubBarGroup")!.Children, rig.Vis.subBar1);
    }

    [Fact]
    public void A_second_generation_within_a_second_replaces_the_pending_assignment_so_no_bar_is_listed_twice()
    {
        var rig = new VisualizerRig(bars: 8, subBars: 8);
        rig.Host.RunFor(0.5);
        rig.Scene().Destroy(rig.Find("BarGroup"));
        rig.Scene().Destroy(rig.Find("SubBarGroup"));
        // Lets the pending destruction of the old groups happen before new ones with the same
        // names are generated.
        rig.Host.Step();
        rig.Vis.GenerateBars();
        // The first assignment was due at 1.0 s and the second is due about 1.5 s after the start.
        // This wait ends near 1.3 s, where the lists would already be filled if the first were
        // still alive, and the next ends near 1.6 s.
        rig.Host.RunFor(0.8); // the first assignment's time has passed
        Assert.Empty(rig.Vis.bars);
        rig.Host.RunFor(0.3);
        Assert.Equal(8, rig.Vis.bars.Count);
        Assert.Equal(8, rig.Vis.subBar1.Count);
        rig.Host.Step(10);
        Assert.Empty(rig.Lines);
    }

    [Fact]
    public void Without_a_bar_source_or_holder_the_rest_works_and_the_faults_are_logged_once()
    {
        // Set up by hand instead of through VisualizerRig, so that the visualizer has no
        // companions at all.
        var host = new Pulsereel.Engine.Hosting.HeadlessHost();
        var lines = new List<string>();
        host.Scene.Log.WriteToConsole = false;
        host.Scene.Log.AddSink((_, l) => lines.Add(l));
        var root = host.Scene.CreateObject("Visualizer", isUi: true);
        root.AddComponent<Visualizer>();
        // Thirty frames give each fault the chance to repeat, so the single matches below prove
        // that it is logged once and not per frame.
        host.Step(30);
        Assert.Single(lines, l => l.Contains("no AudioSource"));
        Assert.Single(lines, l => l.Contains("no BeatDetector"));
        Assert.Single(lines, l => l.Contains("no particleEffectHolder"));
    }
}

internal static class RigExtensions
{
    public static GameScene Scene(this VisualizerRig rig) => rig.Host.Scene;
}

/// <summary>
/// Rels are linear amplitudes and are added by power, as the root of the summed squares, whichever
/// unit the sum is done in.
/// </summary>
public class AudioUnitTests
{
    [Fact]
    public void Decibel_sums_add_powers_and_the_range_volume_is_the_same_sum()
    {
        Assert.Equal(5f, AudioUnitOperations.AddRels(3, 4), 4);
        Assert.Equal(0.25f, AudioUnitConversions.DBToRel(AudioUnitConversions.RelToDB(0.25f)), 5);
        // Adding two equal levels doubles the power, which is 10 * log10(2) = 3.0103 dB more: 6.02
        // dB twice gives about 9.03 dB.
        Assert.Equal(20 * MathF.Log10(2) + 3.0103f, AudioUnitOperations.AddDBs(AudioUnitConversions.RelToDB(2), AudioUnitConversions.RelToDB(2)), 3);
        // Silence becomes negative infinity instead of throwing, so callers in decibels have to
        // cope with that value.
        Assert.Equal(float.NegativeInfinity, AudioUnitConversions.RelToDB(0));
        Assert.Equal([1f, 0.1f], AudioUnitConversions.DBsToRels(AudioUnitConversions.RelsToDBs([1f, 0.1f])).Select(v => MathF.Round(v, 5)));

        var rig = new VisualizerRig();
        // The fixed seed repeats the same spectrum on each run with the same runtime.
        var random = new Random(3);
        var spectrum = Enumerable.Range(0, 8192).Select(_ => random.NextSingle() * 0.01f).ToArray();
        var (low, high) = (Visualizer.BandHigh(27, 2), Visualizer.BandHigh(28, 2));
        // Both edge bins belong to the range, and the + 1 is there because the end of a C# range
        // is exclusive. Band 28 runs from 392 to 440 Hz, so it takes bins 66 to 75, ten values.
        var bins = spectrum[(int)MathF.Floor(low * 8192 / 48000)..((int)MathF.Floor(high * 8192 / 48000) + 1)];
        // The bins are summed once through decibels and once directly, and the two results have to
        // agree to five decimals.
        Assert.Equal(AudioUnitConversions.DBToRel(AudioUnitOperations.AddDBs(AudioUnitConversions.RelsToDBs(bins))), rig.Vis.GetRangeVolume(spectrum, low, high), 5);
    }
}
