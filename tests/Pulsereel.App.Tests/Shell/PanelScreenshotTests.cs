using Pulsereel.App.Shell;
using Pulsereel.App.Ads;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Shell;

/// <summary>
/// Draws every panel in a real window (under Xvfb) and looks at it: each panel changes the pixels of its own region
/// against the window with no panel shown, the splash shows its accent logo, and the toast, the new-effects prompt and
/// the interstitial change theirs. The screenshots are kept for a person to look at as well.
/// </summary>
[Collection(WindowCollection.Name)]
public class PanelScreenshotTests
{
    [SkippableFact]
    public void Every_panel_draws_in_its_region_of_the_window()
    {
        Display.Require();
        using var window = new WindowedHost("Pulsereel panels", WindowPixels.Width, WindowPixels.Height);
        using var app = new AppHarness(scene: new GameScene(window.Graphics));
        var gm = app.Manager;
        // The turning glow behind the panels would change every frame; without it the empty window is the same each time.
        app.Scene.Find("BackgroundGlow")!.SetActive(false);
        // Without a catalogue the start-up ends on the no-internet panel; let it get there before the panels are shown by hand.
        for (var frame = 0; frame < 600 && !gm.allObjects[Panels.NoInternet].ActiveSelf; frame++) window.CaptureFrame(app.Scene);
        Assert.True(gm.allObjects[Panels.NoInternet].ActiveSelf);
        foreach (var p in gm.allObjects) p.SetActive(false);
        var blank = window.CaptureFrame(app.Scene).Pixels;
        var again = window.CaptureFrame(app.Scene);
        Screenshots.Save("panel-none", again.Pixels, again.Width, again.Height);
        Assert.Equal(0, WindowPixels.ChangedShare(again.Pixels, blank, null));

        for (var i = 0; i < gm.allObjects.Count; i++)
        {
            var panel = gm.allObjects[i];
            gm.DisableAllExceptMe(panel);
            if (i == Panels.Downloading) panel.GetChild(1).GetComponent<Image>()!.FillAmount = 0.62f;
            var (px, w, h) = window.CaptureFrame(app.Scene);
            Screenshots.Save($"panel-{i}-{panel.Name}", px, w, h);
            var share = WindowPixels.ChangedShare(px, blank, panel.Rect);
            Assert.True(share > 0.002, $"panel {i} ({panel.Name}) changed {share:P1} of its region");
            if (i == Panels.Splash)
            {
                // The logo card, beside its mark: the accent colour.
                var (r, g, b) = Screenshots.Pixel(px, w, WindowPixels.X(80), WindowPixels.Y(120));
                Assert.True(Near((r, g, b), Palette.Accent), $"the splash logo is ({r}, {g}, {b})");
            }
        }

        gm.DisableAllExceptMe(gm.allObjects[Panels.TemplateList]);
        var list = window.CaptureFrame(app.Scene).Pixels;
        gm.ToastObject!.GetChild(0).GetComponent<Text>()!.Value = "Press Again to Exit.";
        gm.ToastObject.SetActive(true);
        gm.AssetDownloadPanel!.SetActive(true);
        var shot = window.CaptureFrame(app.Scene);
        Screenshots.Save("overlay-prompt-and-toast", shot.Pixels, shot.Width, shot.Height);
        Assert.True(WindowPixels.ChangedShare(shot.Pixels, list, gm.ToastObject.Rect) > 0.05, "the toast shows over the list");
        Assert.True(WindowPixels.ChangedShare(shot.Pixels, list, gm.AssetDownloadPanel.Rect) > 0.05, "the new-effects prompt shows over the list");

        gm.AssetDownloadPanel.SetActive(false);
        gm.ToastObject.SetActive(false);
        gm.DisableAllExceptMe(gm.allObjects[Panels.VideoCreating]);
        var creating = window.CaptureFrame(app.Scene).Pixels;
        var ads = app.Scene.Services.Require<AdsManager>();
        ads.RequestBannerVideoGettingReady();
        ads.ShowBanner();
        shot = window.CaptureFrame(app.Scene);
        Screenshots.Save("overlay-banner", shot.Pixels, shot.Width, shot.Height);
        Assert.True(WindowPixels.ChangedShare(shot.Pixels, creating, null) > 0.01, "the banner shows over the video-creating panel");
        ads.ShowInterstitial();
        shot = window.CaptureFrame(app.Scene);
        Screenshots.Save("overlay-interstitial", shot.Pixels, shot.Width, shot.Height);
        Assert.True(WindowPixels.ChangedShare(shot.Pixels, creating, null) > 0.5, "the interstitial covers the window");
    }

    private static bool Near((byte R, byte G, byte B) pixel, Color color) =>
        Math.Abs(pixel.R - color.R * 255) < 24 && Math.Abs(pixel.G - color.G * 255) < 24 && Math.Abs(pixel.B - color.B * 255) < 24;
}
