using Pulsereel.App.Effects;
using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Effects;

/// <summary>
/// The sample effects in a real window, on the simulated clock: the strip fills, each effect changes what the running
/// template shows against the same moment without it, and the update catalogue asks first.
/// </summary>
[Collection(WindowCollection.Name)]
public class EffectsTourTests
{
    [SkippableFact]
    public void Each_sample_effect_changes_the_running_template_and_the_update_catalogue_brings_the_prompt()
    {
        Display.Require();
        using var tour = WindowTour.OnSampleContent("Pulsereel effects", "effects");
        var gm = tour.Gm;
        List<SceneObject> Effects() => gm.EffectContentHolder!.Children.Where(c => !c.IsDestroyPending && c.Name != EffectStrip.NoneName).ToList();
        var none = () => gm.EffectContentHolder!.Children.First(c => !c.IsDestroyPending && c.Name == EffectStrip.NoneName).GetComponent<Button>()!;

        Assert.True(tour.StepUntil(() => gm.TemplateContentHolder!.ChildCount == tour.Built!.Templates.Count && tour.App.Scene.Services.Require<EffectCatalogue>().IsIdle && Effects().Count == 6));
        var template = gm.TemplateContentHolder!.Children.First(c => c.GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName == "Pure Beat");
        template.GetComponent<Button>()!.Click();
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf || tour.App.Scene.Find("Close") is not null));
        tour.App.Scene.Find("Close")?.GetComponent<Button>()?.Click();
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf));
        tour.Step(90);
        // The editing panel's preview of the recorder canvas, where the template and its effect are shown.
        var preview = tour.App.Scene.Services.Require<ReplayCam>().recorderView!.Rect!;
        tour.Shot("0-template", tour.Still());

        var shares = new List<(string Name, double Share)>();
        foreach (var item in Effects())
        {
            var name = item.FindChild("Label")!.GetComponent<Text>()!.Value;
            item.GetComponent<Button>()!.Click();
            // A second of the song with the effect on, then the same moment drawn with it and, after "None", without it.
            tour.Step(60);
            var with = Settled(tour);
            none().Click();
            var without = Settled(tour);
            tour.Shot($"{item.GetComponent<EffectPrefab>()!.effectId + 1}-{name}", with);
            shares.Add((name, WindowPixels.ChangedShare(with, without, preview)));
        }
        Assert.True(shares.All(s => s.Share > 0.02), "share of the preview that differs from the template without the effect: "
            + string.Join(", ", shares.Select(s => $"{s.Name} {s.Share:P1}")));

        // The update catalogue announces eight over the stored six: the prompt, then Yes lists all eight.
        gm.EffectURL = new Uri(tour.Server.BaseAddress, "catalogue?id=effects-update").ToString();
        gm.StartTask(gm.EffectList(gm.EffectURL));
        Assert.True(tour.StepUntil(() => gm.AssetDownloadPanel!.ActiveSelf));
        var list = tour.Still();
        tour.Shot("7-prompt", list);
        gm.AssetDownloadPanel!.FindChild("Card")!.FindChild("Yes")!.GetComponent<Button>()!.Click();
        Assert.True(tour.StepUntil(() => tour.App.Scene.Services.Require<EffectCatalogue>().IsIdle && Effects().Count == 8));
        tour.Step(30);
        var all = tour.Still();
        tour.Shot("8-all-effects", all);
        Assert.True(WindowPixels.ChangedShare(list, all, gm.AssetDownloadPanel.Rect) > 0.05, "the prompt went away");
    }

    /// <summary>
    /// The scene drawn with no time passing, once a tap's rebuild has settled (an effect with bars builds them on the
    /// frame after the tap, and what it replaced goes at the end of a frame).
    /// </summary>
    private static byte[] Settled(WindowTour tour)
    {
        tour.Still();
        tour.Still();
        return tour.Still();
    }
}
