using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.Engine.UI;
using System.Diagnostics;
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

        Assert.True(tour.StepUntil(() => Items().Count == templates && Items()[^1].thumbImage is { Width: > 1 }));
        Assert.True(gm.allObjects[Panels.TemplateList].ActiveSelf);
        tour.Shot("1-list");

        var first = Items()[0];
        first.SceneObject.GetComponent<Button>()!.Click();
        Assert.True(tour.StepUntil(() => app.Scene.Find("Close") is not null || gm.allObjects[Panels.Downloading].ActiveSelf || gm.allObjects[Panels.Editing].ActiveSelf));
        tour.Shot("2-interstitial");
        app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
        // The download in flight is seen on the wall clock: a stepped wait would hold the frame until it is done.
        var sawDownload = tour.RunUntil(() => gm.allObjects[Panels.Downloading].ActiveSelf && gm.allObjects[Panels.Downloading].GetChild(1).GetComponent<Image>()!.FillAmount > 0, 10);
        if (sawDownload) tour.Shot("3-downloading");
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf));
        Assert.True(tour.StepUntil(() => gm.defaultsound is { IsPlaying: true, Clip: not null }
                                        && gm.photoHolder!.Children.Count(c => !c.IsDestroyPending) == first.no_of_frames));
        tour.Shot("4-editing");

        // Escape on the keyboard of the window's display: the back key leaves the template for the list.
        var editing = tour.Window.CaptureFrame(app.Scene).Pixels;
        Keyboard.Press("Pulsereel tour", "Escape");
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.TemplateList].ActiveSelf && Items().Count == templates));
        var list = tour.Still();
        tour.Shot("5-back-to-list", list);
        // The window shows the list now: the preview's place no longer shows the template.
        var changed = WindowPixels.ChangedShare(list, editing, app.Scene.Services.Require<ReplayCam>().recorderView!.Rect);
        Assert.True(changed > 0.1, $"only {changed:P1} of the preview's place changed after Escape");
    }
}

/// <summary>Presses keys on the display the tests draw on (xdotool through XTEST), as a person at the keyboard would.</summary>
internal static class Keyboard
{
    public static void Press(string windowTitle, string key)
    {
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (scripts/setup.sh --test installs it)");
        var start = new ProcessStartInfo("xdotool", ["search", "--sync", "--name", windowTitle, "windowfocus", "--sync", "key", "--clearmodifiers", key])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var xdotool = Process.Start(start)!;
        Assert.True(xdotool.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(xdotool.ExitCode == 0, "xdotool: " + xdotool.StandardError.ReadToEnd());
    }
}
