using Pulsereel.App.Effects;
using Pulsereel.App.Tests.Templates;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;
using Pulsereel.Engine.UI;
using Effect = Pulsereel.App.Tests.Templates.CatalogueFixture.EffectSource;

namespace Pulsereel.App.Tests.Effects;

/// <summary>The effect catalogue against the real catalogue server: download and cached modes, the new-effects prompt, the cache files.</summary>
public sealed class EffectListTests : IDisposable
{
    private readonly CatalogueFixture _catalogue = new();
    private AppHarness? _app;

    private AppHarness App => _app!;

    private List<SceneObject> Items => App.Manager.EffectContentHolder!.Children.Where(c => !c.IsDestroyPending && c.Name != EffectStrip.NoneName).ToList();

    private string DataFile(string name) => Path.Combine(App.Storage.PersistentDataPath, "effects", name);

    /// <summary>Starts the app, whose first frame runs the first effect list, and waits for it to finish.</summary>
    private void Start(int storedCount = 0)
    {
        _catalogue.Start();
        _app = _catalogue.App();
        if (storedCount > 0) App.Scene.Settings.SetInt(EffectCatalogue.StoredCountKey, storedCount);
        App.Host!.Step();
        WaitForList();
    }

    // The list polls its downloads every frame, so the wait is on the machine's clock rather than on frames.
    private void WaitForList(FrameTask? run = null) =>
        Assert.True(App.Host!.RunUntil(() => run is not { IsDone: false } && App.Scene.Services.Require<EffectCatalogue>().IsIdle, 20, realTime: true));

    private void RunAgain()
    {
        var run = App.Manager.StartTask(App.Manager.EffectList(App.Manager.EffectURL));
        WaitForList(run);
        App.Host!.Step();
    }

    [Fact]
    public void The_stored_count_decides_between_downloading_listing_from_the_cache_and_asking()
    {
        for (var i = 0; i < 5; i++) _catalogue.AddEffect(new Effect($"Effect {i}"));
        _catalogue.WriteEffects();
        Start();

        // First start: everything downloads without a prompt, and the count is stored.
        Assert.Equal(["EffectBlock1", "EffectBlock2", "EffectBlock3", "EffectBlock4", "EffectBlock5"], Items.Select(i => i.Name));
        Assert.Equal([0, 1, 2, 3, 4], Items.Select(i => i.GetComponent<EffectPrefab>()!.effectId));
        Assert.All(Items, i => Assert.Equal("Untagged", i.Tag));
        Assert.All(Items, i => Assert.Equal(16, i.GetChild(0).GetComponent<RawImage>()!.Texture!.Width));
        Assert.Equal(5, App.Scene.Settings.GetInt("count"));
        Assert.Equal(5, _catalogue.Requests(".prpk"));
        Assert.Equal(5, _catalogue.Requests("-thumb")); // one request a thumbnail, into the cache
        Assert.True(File.Exists(DataFile("Effect 0")));
        Assert.True(File.Exists(DataFile("Effect 0.png")));
        Assert.False(App.Manager.AssetDownloadPanel!.ActiveSelf);

        // Stored 5, announced 5: the cache, no package request.
        RunAgain();
        Assert.Equal(5, Items.Count);
        Assert.Equal(5, _catalogue.Requests(".prpk"));

        // Announced 6 over 5: the prompt and an empty list; No leaves it so, and the prompt comes again next time.
        _catalogue.AddEffect(new Effect("Effect 5"));
        _catalogue.WriteEffects(count: 6);
        RunAgain();
        Assert.Empty(Items);
        Assert.True(App.Manager.AssetDownloadPanel.ActiveSelf);
        App.Host!.Tap(App.Manager.AssetDownloadPanel.FindChild("Card")!.FindChild("No")!);
        Assert.False(App.Manager.AssetDownloadPanel.ActiveSelf);
        Assert.False(App.Manager.isDownloadNewAsset);
        Assert.Empty(Items);
        RunAgain();
        Assert.True(App.Manager.AssetDownloadPanel.ActiveSelf);

        // Yes downloads what is missing and lists all six.
        App.Host.Tap(App.Manager.AssetDownloadPanel.FindChild("Card")!.FindChild("Yes")!);
        Assert.False(App.Manager.AssetDownloadPanel.ActiveSelf);
        Assert.True(App.Manager.isDownloadNewAsset);
        WaitForList();
        App.Host.Step();
        Assert.Equal(6, Items.Count);
        Assert.Equal(6, _catalogue.Requests(".prpk"));
        Assert.Equal(6, App.Scene.Settings.GetInt("count"));

        // Announced 4 under 6: the first four from the cache, and the count goes down.
        _catalogue.WriteEffects(count: 4);
        RunAgain();
        Assert.Equal(["EffectBlock1", "EffectBlock2", "EffectBlock3", "EffectBlock4"], Items.Select(i => i.Name));
        Assert.Equal(4, App.Scene.Settings.GetInt("count"));
        Assert.Equal(6, _catalogue.Requests(".prpk"));
    }

    [Fact]
    public void Ids_spaces_and_thumbnail_formats_name_items_and_cache_files()
    {
        _catalogue.AddEffect(new Effect("Neon Glow", Jpeg: true));
        _catalogue.AddEffect(new Effect("Plain"), idAsText: true);
        _catalogue.WriteEffects();
        Start();

        Assert.Equal(["EffectBlock1", "EffectBlock2"], Items.Select(i => i.Name));
        Assert.Equal(1, Items[1].GetComponent<EffectPrefab>()!.effectId);
        // The address went out with %20 and came in decoded; the cache name keeps the space.
        Assert.Equal(1, _catalogue.Requests("/effects/Neon Glow/Neon Glow.prpk"));
        Assert.True(File.Exists(DataFile("Neon Glow")));
        var thumbnail = File.ReadAllBytes(DataFile("Neon Glow.png"));
        Assert.Equal([0xFF, 0xD8], thumbnail[..2]); // the JPEG as received, under ".png"
        Assert.False(File.Exists(Path.Combine(App.Storage.PersistentDataPath, "Neon Glow")));
    }

    [Fact]
    public void A_record_whose_package_fails_gets_no_item_and_the_run_goes_on()
    {
        _catalogue.AddEffect(new Effect("No item", WithItem: false));
        _catalogue.AddEffect(new Effect("Missing"), withFiles: false);
        _catalogue.AddEffect(new Effect("Good"));
        _catalogue.WriteEffects();
        Start();

        Assert.Equal(["EffectBlock3"], Items.Select(i => i.Name));
        Assert.False(File.Exists(DataFile("Missing")));
        Assert.Contains(App.Lines, l => l.Line.Contains("has no 'effectPrefab'"));

        // The stored count covers all three; the record whose package never came is fetched again from the cache run.
        File.WriteAllBytes(_catalogue.Content.Combine("effects", "Missing", "Missing.prpk"), CatalogueFixture.EffectPackage(new Effect("Missing")));
        File.WriteAllBytes(_catalogue.Content.Combine("effects", "Missing", "Missing-thumb"), TestSupport.Pictures.Png(16, 16, 1, 2, 3));
        RunAgain();
        Assert.Equal(["EffectBlock2", "EffectBlock3"], Items.Select(i => i.Name));
    }

    [Fact]
    public void Two_runs_started_close_together_leave_one_item_per_record()
    {
        for (var i = 0; i < 4; i++) _catalogue.AddEffect(new Effect($"Twice {i}"));
        _catalogue.WriteEffects();
        Start();
        var first = App.Manager.StartTask(App.Manager.EffectList(App.Manager.EffectURL));
        App.Host!.Step(3);
        var second = App.Manager.StartTask(App.Manager.EffectList(App.Manager.EffectURL));
        WaitForList(first);
        WaitForList(second);
        App.Host.Step();
        Assert.Equal(["EffectBlock1", "EffectBlock2", "EffectBlock3", "EffectBlock4"], Items.Select(i => i.Name));
    }

    public void Dispose()
    {
        _app?.Dispose();
        _catalogue.Dispose();
    }
}
