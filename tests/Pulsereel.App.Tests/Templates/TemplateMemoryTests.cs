using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.TestSupport;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Templates;

/// <summary>
/// Opening a template and going back to the list, again and again, leaves no GPU object or sound behind: once the
/// garbage is collected the engine's counts are where they were after the first round.
/// </summary>
public class TemplateMemoryTests
{
    private static CatalogueFixture Catalogue()
    {
        var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Keep", Slots: 2, WithShader: true));
        catalogue.Add(new Template("Other", Slots: 1));
        return catalogue.Start();
    }

    /// <summary>Runs rounds of open → editing panel → back → list; returns the counts after each round.</summary>
    private static List<(int Gpu, int Sounds, int Tasks)> Rounds(AppHarness app, Func<Func<bool>, bool> runUntil, int rounds)
    {
        var gm = app.Manager;
        List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<TemplatePrefab>()!).ToList();
        bool Listed() => gm.allObjects[Panels.TemplateList].ActiveSelf && Items() is { Count: 2 } items && items[1].assetName.Length > 0;
        var counts = new List<(int, int, int)>();
        Assert.True(runUntil(Listed));
        for (var round = 0; round < rounds; round++)
        {
            Items()[0].LoadTemplate();
            Assert.True(runUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && !gm.IsOpeningTemplate), string.Join("\n", app.Lines.Select(l => l.Line)));
            if (app.Scene.Find("Interstitial") is { } ad) app.Scene.Destroy(ad);
            var frames = 0;
            runUntil(() => ++frames > 10); // the template plays and is drawn
            gm.BackFromCreateVideo();
            Assert.True(runUntil(Listed));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            frames = 0;
            runUntil(() => ++frames > 2); // the device frees what was collected at the start of a frame
            counts.Add((app.Scene.Graphics.LiveGpuObjects, AudioClip.LiveCount, app.Scene.Tasks.TaskCount));
        }
        return counts;
    }

    private static void AssertBackToTheFirstRound(List<(int Gpu, int Sounds, int Tasks)> counts)
    {
        Assert.True(counts[0].Gpu > 0, "the first round drew something");
        Assert.All(counts.Skip(1), c => Assert.Equal(counts[0], c));
    }

    [Fact]
    public void Headless_rounds_return_the_live_gpu_objects_sounds_and_tasks_to_the_first_rounds_count()
    {
        using var catalogue = Catalogue();
        using var app = catalogue.App();
        var counts = Rounds(app, c => app.Host!.RunUntil(c, 20, realTime: true), 4);
        AssertBackToTheFirstRound(counts);
    }

    [SkippableFact]
    public void Window_rounds_return_the_live_gpu_objects_sounds_and_tasks_to_the_first_rounds_count()
    {
        Display.Require();
        using var catalogue = Catalogue();
        using var window = new WindowedHost("Pulsereel memory", 450, 800);
        using var app = new AppHarness(scene: new GameScene(window.Graphics), settings: catalogue.Settings());
        bool RunUntil(Func<bool> condition)
        {
            var end = DateTime.UtcNow.AddSeconds(20);
            while (!condition())
            {
                if (DateTime.UtcNow > end) return false;
                window.CaptureFrame(app.Scene);
                Thread.Sleep(1);
            }
            return true;
        }
        var counts = Rounds(app, RunUntil, 4);
        AssertBackToTheFirstRound(counts);
    }
}
