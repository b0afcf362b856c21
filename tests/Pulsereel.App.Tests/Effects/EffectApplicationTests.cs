/*
 * Checks how a running visualizer's holder is torn down and rebuilt when an effect is chosen or
 * taken off. The constructor serves one template and three effects from a local catalogue, opens
 * the template and waits until its bars exist, so tests start from a fully built scene. They then
 * tap strip items and compare the names of the holder's live children frame by frame. Timing
 * matters: an effect without bars is rebuilt within the tap's frame, one with bars a frame later.
 */
using Pulsereel.App.Shell;
using Pulsereel.App.Audio;
using Pulsereel.App.Effects;
using Pulsereel.App.Tests.Templates;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Effect = Pulsereel.App.Tests.Templates.CatalogueFixture.EffectSource;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Effects;

/// <summary>Tapping an effect item on an opened template with bar groups, band instances and an extra object.</summary>
public sealed class EffectApplicationTests : IDisposable
{
    private readonly CatalogueFixture _catalogue = new();
    private readonly AppHarness _app;

    /// <summary>
    /// The template and effects are added and the effect list is written before the catalogue
    /// starts and the app is created, so the app's first listing finds them all.
    /// </summary>
    public EffectApplicationTests()
    {
        _catalogue.Add(new Template("Bars", Slots: 1, WithBars: true));
        _catalogue.AddEffect(new Effect("Plain"));
        _catalogue.AddEffect(new Effect("Barred", WithBars: true));
        _catalogue.AddEffect(new Effect("Empty", NoParticles: true));
        _catalogue.WriteEffects();
        _catalogue.Start();
        _app = _catalogue.App();
        var host = _app.Host!;
        // Four children means the "none" tile plus the three effects. The asset name is awaited
        // too, because a list item can exist before it is filled in, and the tap below needs a
        // ready one.
        Assert.True(host.StepUntil(() => _app.Panel(Panels.TemplateList).ActiveSelf && _app.Manager.TemplateContentHolder!.ChildCount == 1
            && _app.Manager.TemplateContentHolder.GetChild(0).GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName.Length > 0
            && _app.Scene.Services.Require<EffectCatalogue>().IsIdle && _app.Manager.EffectContentHolder!.ChildCount == 4, maxFrames: 20 * 60));
        host.Tap(_app.Manager.TemplateContentHolder!.GetChild(0));
        // The panel can be active before the template's objects are built, so a live bar group is
        // awaited as well.
        Assert.True(host.StepUntil(() => _app.Panel(Panels.Editing).ActiveSelf && Names.Contains("BarGroup"), maxFrames: 20 * 60));
        // Closes the interstitial if one is showing. The null-conditional chain makes this a no-op
        // when there is none.
        _app.Scene.Find("Interstitial")?.FindChild("Close")?.GetComponent<Button>()?.Click();
        host.Step();
    }

    private Visualizer Vis => _app.Scene.Services.Require<TemplateSession>().Root!.GetComponent<Visualizer>()!;

    private SceneObject Holder => Vis.particleEffectHolder!;

    /// <summary>What the holder shows now (objects about to go are left out).</summary>
    private List<string> Names => Holder.Children.Where(c => !c.IsDestroyPending).Select(c => c.Name).ToList();

    /// <summary>
    /// Single also fails when two live items share a name, so a duplicated strip entry shows up
    /// here.
    /// </summary>
    private SceneObject Item(string name) => _app.Manager.EffectContentHolder!.Children.Single(c => c.Name == name && !c.IsDestroyPending);

    /// <summary>
    /// Computed from the visualizer's present settings, so reading it after a tap gives the count
    /// expected for the effect then applied.
    /// </summary>
    private int Bands => Visualizer.BandCount(_app.Host!.Audio.OutputSampleRate, Vis.noteStepsPerCube);

    [Fact]
    public void An_effect_without_bars_removes_the_bar_groups_for_good_and_rebuilds_the_rest_in_the_same_frame()
    {
        // Confirms that the template itself brings these objects, so their absence after the tap
        // is the effect's doing.
        Assert.Contains("SubBarGroup", Names);
        Assert.Contains("ExtraObject", Names);
        _app.Host!.Tap(Item("EffectBlock1"));
        // The tap's frame already shows the effect's instances and extra object, and no bar group.
        Assert.DoesNotContain("BarGroup", Names);
        Assert.DoesNotContain("SubBarGroup", Names);
        Assert.Single(Names, "ExtraObject");
        Assert.Equal(Bands, Names.Count(n => n.StartsWith("Center ")));
        Assert.Equal(-3, Vis.yPoss);
        // Runs on for 120 frames to catch any delayed work that would bring the bar groups back.
        _app.Host.Step(120);
        Assert.DoesNotContain("BarGroup", Names);
        Assert.Null(_app.Manager.Bars);
    }

    [Fact]
    public void An_effect_with_bars_leaves_one_empty_frame_then_rebuilds_everything()
    {
        // Press and release are sent separately so the frame right after the release can be
        // inspected. In that frame the holder is empty and the picked flag is set; the next frame
        // rebuilds and clears it.
        _app.Host!.PointerDown(Center(Item("EffectBlock2")));
        _app.Host.Step();
        _app.Host.PointerUp();
        _app.Host.Step();
        Assert.Empty(Names);
        Assert.True(_app.Manager.isEffectPicked);
        _app.Host.Step();
        Assert.False(_app.Manager.isEffectPicked);
        Assert.Single(Names, "BarGroup");
        Assert.Single(Names, "SubBarGroup");
        Assert.Single(Names, "ExtraObject");
        // Objects waiting to be destroyed are still children of the holder, so the old group has
        // to be filtered out before counting bars.
        Assert.Equal(6, Holder.Children.Single(c => c.Name == "BarGroup" && !c.IsDestroyPending).ChildCount);
        Assert.Equal(Bands, Names.Count(n => n.StartsWith("Center ")));

        // The same effect again removes and rebuilds: nothing doubles.
        var before = Names.Count;
        _app.Host.Tap(Item("EffectBlock2"));
        _app.Host.Step(2);
        Assert.Equal(before, Names.Count);
        Assert.Single(Names, "BarGroup");
        _app.Host.RunFor(1.5); // the delayed bar assignment finds one group
        Assert.Equal(6, Vis.bars.Count);
    }

    [Fact]
    public void An_effect_with_no_blueprints_and_the_center_layout_leaves_no_band_instances()
    {
        _app.Host!.Tap(Item("EffectBlock3"));
        _app.Host.Step();
        Assert.Equal(["ExtraObject"], Names);
        // Checks that no entry still points at a removed instance.
        Assert.All(Vis.transforms, Assert.Null);
    }

    [Fact]
    public void None_takes_the_effect_off_and_puts_the_templates_own_settings_back_and_the_strip_marks_the_choice()
    {
        bool Marked(string item) => Item(item).FindChild(EffectStrip.ChosenMark) is { ActiveSelf: true };
        // Taken before any effect is applied. Tuples compare by value, so one assertion later
        // covers all three settings.
        var own = (Vis.effect, Vis.yPoss, Vis.instancePrefab);
        // Sorted because a rebuild may add children in another order. Repeated names stay in the
        // list, so an object built twice would fail the comparison.
        var ownNames = Names.Order().ToList();
        Assert.Equal(EffectStrip.NoneName, _app.Manager.EffectContentHolder!.GetChild(0).Name);
        Assert.True(Marked(EffectStrip.NoneName));

        _app.Host!.Tap(Item("EffectBlock1"));
        _app.Host.Step();
        // Effect ids count from 0 while item names count from 1, so "EffectBlock1" has id 0.
        Assert.Equal(0, _app.Manager.chosenEffectId);
        Assert.True(Marked("EffectBlock1"));
        Assert.False(Marked(EffectStrip.NoneName));
        // Proves the effect really changed a setting, without which the restore check below could
        // pass with nothing restored.
        Assert.NotEqual(own.yPoss, Vis.yPoss);

        _app.Host.Tap(Item(EffectStrip.NoneName));
        _app.Host.Step(2);
        Assert.Equal(Pulsereel.App.Session.TemplateSession.NoEffect, _app.Manager.chosenEffectId);
        Assert.True(Marked(EffectStrip.NoneName));
        Assert.False(Marked("EffectBlock1"));
        Assert.Equal(own, (Vis.effect, Vis.yPoss, Vis.instancePrefab));
        // The template's own bar groups, extra object and instances are back, once each.
        Assert.Equal(ownNames, Names.Order().ToList());
    }

    /// <summary>
    /// Gives the pointer position for the middle of an object: the local centre of its rectangle
    /// moved to world space, with depth dropped. The object must have a rectangle.
    /// </summary>
    private static System.Numerics.Vector2 Center(SceneObject o)
    {
        var r = o.Rect!;
        var w = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(r.Rect.Center, 0), r.WorldMatrix);
        return new(w.X, w.Y);
    }

    /// <summary>
    /// The app goes first because it is a client of the catalogue, which was set up before it.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        _catalogue.Dispose();
    }
}
