/*
 * Runs AdsManager inside the whole headless app and checks when a banner stays visible, how a new
 * request replaces the previous banner, how an interstitial is used up and loaded again, and where
 * banners are placed. Each test takes its app from Make, calls the manager and steps the host, so
 * the per-frame logic has run before the asserts.
 */
using Pulsereel.App.Shell;
using Pulsereel.App.Ads;

namespace Pulsereel.App.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// The caller owns the returned app and must dispose it, which removes its temporary folder.
    /// </summary>
    private static (AppHarness App, AdsManager Ads) Make()
    {
        var app = new AppHarness();
        app.Host!.Step();
        return (app, app.Scene.Services.Require<AdsManager>());
    }

    /// <summary>
    /// The harness starts on the no-internet panel, so ShowBanner takes effect at once but lasts
    /// only until the next step; with the downloading panel active it survives the step.
    /// </summary>
    [Fact]
    public void A_banner_shown_while_no_watched_panel_is_active_is_hidden_by_the_next_frame()
    {
        var (app, ads) = Make();
        using var _ = app;
        ads.RequestBannerDownloadPanel();
        ads.ShowBanner();
        Assert.True(ads.bannerView!.IsVisible);
        app.Host!.Step();
        Assert.False(ads.bannerView.IsVisible);

        app.Manager.DisableAllExceptMe(app.Panel(Panels.Downloading)); // "DownloadingPanel"
        ads.ShowBanner();
        app.Host.Step();
        Assert.True(ads.bannerView.IsVisible);
    }

    [Fact]
    public void Show_and_hide_without_a_banner_do_nothing_and_requests_keep_one_banner()
    {
        var (app, ads) = Make();
        using var _ = app;
        ads.ShowBanner();
        ads.HideBanner();
        Assert.Null(ads.bannerView);
        ads.RequestBannerVideoGettingReady();
        var first = ads.bannerView;
        ads.RequestBannerSharePanel();
        Assert.NotSame(first, ads.bannerView);
        // Two requests were made, so the replaced banner must have left the live list.
        Assert.Single(app.Ads.Live.OfType<Pulsereel.Platform.Ads.IBannerView>());
    }

    [Fact]
    public void The_interstitial_is_loaded_on_enabling_and_shown_at_most_once()
    {
        var (app, ads) = Make();
        using var _ = app;
        Assert.True(ads.interstitial!.IsLoaded());
        ads.ShowInterstitial();
        app.Host!.Step();
        Assert.NotNull(app.Scene.Find("Interstitial"));
        Assert.False(ads.interstitial.IsLoaded());
        // The first show used up the loaded ad, so this call must add no second object.
        ads.ShowInterstitial();
        app.Host.Step();
        Assert.Single(app.Scene.AllObjects(), o => o.Name == "Interstitial");

        app.Host.Tap(app.Scene.Find("Close")!);
        app.Host.Step();
        Assert.Null(app.Scene.Find("Interstitial"));

        // Switching the object off and on enables the manager again, which loads a fresh
        // interstitial.
        ads.SceneObject.SetActive(false);
        ads.SceneObject.SetActive(true);
        Assert.True(ads.interstitial!.IsLoaded());
    }

    [Fact]
    public void Banner_placements_follow_the_table()
    {
        var (app, ads) = Make();
        using var _ = app;
        app.Manager.DisableAllExceptMe(app.Panel(Panels.Output));
        ads.RequestBannerSharePanel();
        ads.ShowBanner();
        app.Host!.Step();
        var banner = app.Scene.Find("Banner")!.Rect!;
        Assert.Equal(new System.Numerics.Vector2(720, 100), banner.Size);
        Assert.Equal(new System.Numerics.Vector2(0, -1000), banner.AnchoredPosition);

        ads.RequestBannerVideoGettingReady();
        app.Host.Step();
        banner = app.Scene.Find("Banner")!.Rect!;
        Assert.Equal(new System.Numerics.Vector2(600, 500), banner.Size);
        Assert.Equal(-(1280 - 500), banner.AnchoredPosition.Y);
    }
}
