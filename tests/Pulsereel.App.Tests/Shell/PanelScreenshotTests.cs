using Pulsereel.App.Shell;
using Pulsereel.App.Ads;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Shell;

/// <summary>Draws every panel in a real window (under Xvfb) and keeps the screenshots for a person to look at.</summary>
[Collection(WindowCollection.Name)]
public class PanelScreenshotTests
{
    [SkippableFact]
    public void Every_panel_draws_in_the_window()
    {
        Display.Require();
        using var window = new WindowedHost("Pulsereel panels", 450, 800);
        using var app = new AppHarness(scene: new GameScene(window.Graphics));
        var gm = app.Manager;
        window.CaptureFrame(app.Scene);
        var sizes = new List<int>();
        for (var i = 0; i < gm.allObjects.Count; i++)
        {
            gm.DisableAllExceptMe(gm.allObjects[i]);
            if (i == 4) gm.allObjects[Panels.Downloading].GetChild(1).GetComponent<Image>()!.FillAmount = 0.62f;
            var (px, w, h) = window.CaptureFrame(app.Scene);
            Screenshots.Save($"panel-{i}-{gm.allObjects[i].Name}", px, w, h);
            sizes.Add(px.Distinct().Count());
        }

        gm.DisableAllExceptMe(gm.allObjects[Panels.TemplateList]);
        gm.ToastObject!.GetChild(0).GetComponent<Text>()!.Value = "Press Again to Exit.";
        gm.ToastObject.SetActive(true);
        gm.AssetDownloadPanel!.SetActive(true);
        var shot = window.CaptureFrame(app.Scene);
        Screenshots.Save("overlay-prompt-and-toast", shot.Pixels, shot.Width, shot.Height);

        gm.AssetDownloadPanel.SetActive(false);
        gm.DisableAllExceptMe(gm.allObjects[Panels.VideoCreating]);
        var ads = app.Scene.Services.Require<AdsManager>();
        ads.RequestBannerVideoGettingReady();
        ads.ShowBanner();
        shot = window.CaptureFrame(app.Scene);
        Screenshots.Save("overlay-banner", shot.Pixels, shot.Width, shot.Height);
        ads.ShowInterstitial();
        shot = window.CaptureFrame(app.Scene);
        Screenshots.Save("overlay-interstitial", shot.Pixels, shot.Width, shot.Height);

        Assert.All(sizes, s => Assert.True(s > 4, "a panel drew more than a flat colour"));
    }
}
