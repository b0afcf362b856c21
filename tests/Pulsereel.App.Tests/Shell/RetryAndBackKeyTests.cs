using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.App.Tests.Templates;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Scene;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Shell;

/// <summary>The no-internet panel's "Try again" and the back key under the interstitial, against the real server.</summary>
public class RetryAndBackKeyTests
{
    private static bool Wait(AppHarness app, Func<bool> condition, int frames = 1200) => app.Host!.StepUntil(condition, frames);

    private static int Items(AppHarness app) => app.Manager.TemplateContentHolder!.Children.Count(c => !c.IsDestroyPending);

    private static SceneObject? Interstitial(AppHarness app) =>
        app.Scene.Find("Interstitial") is { IsDestroyPending: false } view ? view : null;

    [Fact]
    public void Try_again_after_the_server_comes_back_fills_the_list_and_fails_again_while_it_is_away()
    {
        using var catalogue = new CatalogueFixture();
        for (var i = 0; i < 5; i++) catalogue.Add(new Template($"Retry {i}", Slots: 1));
        catalogue.Start();
        var url = catalogue.Host.TemplatesCatalogueUrl;
        catalogue.Stop();

        using var app = new AppHarness(settings: new Platform.Configuration.AppSettings
        {
            TemplateCatalogueUrl = url.ToString(),
            EffectCatalogueUrl = url.ToString(),
            ProbeUrl = new Uri(url, "/health").ToString(),
        });
        Assert.True(Wait(app, () => app.Panel(Panels.NoInternet).ActiveSelf));
        var retry = app.Panel(Panels.NoInternet).FindChild("RetryButton")!;
        Assert.True(retry.ActiveInHierarchy);

        app.Host!.Tap(retry); // still away: the probe fails and the panel stays
        var tasks = app.Scene.Tasks.TaskCount;
        Assert.True(tasks > 0, "the tap started the probe");
        Assert.True(Wait(app, () => app.Scene.Tasks.TaskCount < tasks)); // frames wait on the probe's request
        Assert.True(app.Panel(Panels.NoInternet).ActiveSelf);
        Assert.False(app.Panel(Panels.Waiting).ActiveSelf);

        catalogue.Restart();
        app.Host.Tap(retry);
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf && Items(app) == 5), string.Join("\n", app.Lines.Select(l => l.Line)));
        Assert.False(app.Panel(Panels.NoInternet).ActiveSelf);
        Assert.True(catalogue.Requests("/health") >= 1);
    }

    [Fact]
    public void Escape_closes_the_interstitial_and_nothing_under_it_sees_the_key()
    {
        using var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Ad", Slots: 0));
        catalogue.Start();
        using var app = catalogue.App();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf && Items(app) == 1
            && app.Manager.TemplateContentHolder!.GetChild(0).GetComponent<TemplatePrefab>()!.assetName == "Ad"));

        // On the list: the first Escape closes the advert and opens no quit window.
        app.Host!.Tap(app.Manager.TemplateContentHolder!.GetChild(0));
        Assert.NotNull(Interstitial(app));
        app.Host.PressKey(Key.Escape);
        app.Host.Step(2);
        Assert.Null(Interstitial(app));
        Assert.False(app.Manager.clickedBefore);
        Assert.False(app.Manager.ToastObject!.ActiveSelf);
        Assert.False(app.Scene.QuitRequested);

        // On the template that has just opened: the advert shown again covers it, and Escape closes only the advert.
        Assert.True(Wait(app, () => app.Panel(Panels.Editing).ActiveSelf));
        var ads = app.Scene.Services.Require<App.Ads.AdsManager>();
        ads.SceneObject.SetActive(false);
        ads.SceneObject.SetActive(true); // enabling again loads a new interstitial
        ads.ShowInterstitial();
        Assert.NotNull(Interstitial(app));
        app.Host.PressKey(Key.Escape);
        app.Host.Step(2);
        Assert.Null(Interstitial(app));
        Assert.True(app.Panel(Panels.Editing).ActiveSelf);
        Assert.NotNull(app.Manager.Visualizers);
        Assert.False(app.Manager.Visualizers!.IsDestroyPending || app.Manager.Visualizers.IsDestroyed);

        // With the advert gone the back key works as before.
        app.Host.PressKey(Key.Escape);
        app.Host.Step();
        Assert.True(Wait(app, () => app.Panel(Panels.TemplateList).ActiveSelf));
    }
}
