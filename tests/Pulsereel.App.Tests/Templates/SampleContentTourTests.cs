using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Templates;

/// <summary>The app in a real window on the built sample content, as a new user meets it; screenshots of each step.</summary>
[Collection(WindowCollection.Name)]
public class SampleContentTourTests
{
    [SkippableFact]
    public void The_list_fills_a_tap_downloads_and_opens_the_template_and_escape_goes_back()
    {
        Display.Require();
        // Two of the sample templates (the first one is opened) and one effect: the tour needs no more to build.
        using var tour = WindowTour.OnSampleContent("Pulsereel tour", "tour", "templates/Neon Pulse", "templates/Solo Spotlight", "effects/Glow");
        var app = tour.App;
        var gm = app.Manager;
        var templates = tour.Built!.Templates.Count;
        List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()!).ToList();

        Assert.True(tour.RunUntil(() => Items().Count == templates && Items()[^1].thumbImage is { Width: > 1 }));
        Assert.True(gm.allObjects[Panels.TemplateList].ActiveSelf);
        tour.Shot("1-list");

        var first = Items()[0];
        first.SceneObject.GetComponent<Button>()!.Click();
        tour.RunUntil(() => app.Scene.Find("Close") is not null, 2);
        tour.Shot("2-interstitial");
        app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
        var sawDownload = tour.RunUntil(() => gm.allObjects[Panels.Downloading].ActiveSelf && gm.allObjects[Panels.Downloading].GetChild(1).GetComponent<Image>()!.FillAmount > 0, 10);
        if (sawDownload) tour.Shot("3-downloading");
        Assert.True(tour.RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf));
        Assert.True(tour.RunUntil(() => gm.defaultsound is { IsPlaying: true, Clip: not null }
                                        && gm.photoHolder!.Children.Count(c => !c.IsDestroyPending) == first.no_of_frames));
        tour.Shot("4-editing");

        gm.BackFromCreateVideo();
        Assert.True(tour.RunUntil(() => gm.allObjects[Panels.TemplateList].ActiveSelf && Items().Count == templates));
        tour.Shot("5-back-to-list");
    }
}
