using Pulsereel.App.Effects;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Effects;

/// <summary>The sample effects in a real window: the strip fills, each effect changes the running template, the update catalogue asks first.</summary>
[Collection(WindowCollection.Name)]
public class EffectsTourTests
{
    [SkippableFact]
    public void Each_sample_effect_applies_to_a_running_template_and_the_update_catalogue_brings_the_prompt()
    {
        Display.Require();
        using var tour = WindowTour.OnSampleContent("Pulsereel effects", "effects");
        var gm = tour.Gm;
        List<SceneObject> Effects() => gm.EffectContentHolder!.Children.Where(c => !c.IsDestroyPending && c.Name != EffectStrip.NoneName).ToList();

        Assert.True(tour.RunUntil(() => gm.TemplateContentHolder!.ChildCount == tour.Built!.Templates.Count && gm.Effects.IsIdle && Effects().Count == 6));
        var template = gm.TemplateContentHolder!.Children.First(c => c.GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName == "Pure Beat");
        template.GetComponent<Button>()!.Click();
        tour.RunUntil(() => tour.App.Scene.Find("Close") is not null, 2);
        tour.App.Scene.Find("Close")?.GetComponent<Button>()?.Click();
        Assert.True(tour.RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf));
        tour.RunFor(1.5);
        tour.Shot("0-template");

        foreach (var item in Effects())
        {
            var name = item.FindChild("Label")!.GetComponent<Text>()!.Value;
            item.GetComponent<Button>()!.Click();
            tour.RunFor(1.5);
            Assert.Equal(item.GetComponent<EffectPrefab>()!.effect, tour.App.Scene.Services.Require<TemplateSession>().Root!.GetComponent<Pulsereel.App.Audio.Visualizer>()!.effect);
            tour.Shot($"{item.GetComponent<EffectPrefab>()!.effectId + 1}-{name}");
        }

        // The update catalogue announces eight over the stored six: the prompt, then Yes lists all eight.
        gm.EffectURL = new Uri(tour.Server.BaseAddress, "catalogue?id=effects-update").ToString();
        gm.StartTask(gm.EffectList(gm.EffectURL));
        Assert.True(tour.RunUntil(() => gm.AssetDownloadPanel!.ActiveSelf));
        tour.Shot("7-prompt");
        gm.AssetDownloadPanel!.FindChild("Card")!.FindChild("Yes")!.GetComponent<Button>()!.Click();
        Assert.True(tour.RunUntil(() => gm.Effects.IsIdle && Effects().Count == 8));
        tour.RunFor(0.5);
        tour.Shot("8-all-effects");
    }
}
