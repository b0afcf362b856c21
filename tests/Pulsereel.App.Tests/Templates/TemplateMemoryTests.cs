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
[Collection(WindowCollection.Name)]
public class TemplateMemoryTests
{
    private static CatalogueFixture Catalogue()
    {
        // The sound count is the process's: a visualizer of an earlier test's scene must not stand in the baseline.
        Pulsereel.App.Audio.Visualizer.instanceVis = null;
        var catalogue = new CatalogueFixture();
        catalogue.Add(new Template("Keep", Slots: 2, WithShader: true));
        catalogue.Add(new Template("Other", Slots: 1));
        return catalogue.Start();
    }

    /// <summary>Runs rounds of open → editing panel → back → list; returns the counts before the first and after each round.</summary>
    private static List<(int Gpu, int Sounds, int Tasks)> Rounds(AppHarness app, Func<Func<bool>, bool> runUntil, int rounds)
    {
        var gm = app.Manager;
        List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Where(c => !c.IsDestroyPending).Select(c => c.GetComponent<TemplatePrefab>()!).ToList();
        bool Listed() => gm.allObjects[Panels.TemplateList].ActiveSelf && Items() is { Count: 2 } items && items[1].assetName.Length > 0;
        var counts = new List<(int, int, int)>();
        Assert.True(runUntil(Listed));
        void Count()
        {
            // The sound count is the whole process's: a decode that an earlier test left running can add a clip
            // for a moment, so a round is measured again (a few times at most) until it matches the first.
            (int, int, int) measured = default;
            for (var attempt = 0; attempt < 5; attempt++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var frames = 0;
                runUntil(() => ++frames > 2); // the device frees what was collected at the start of a frame
                measured = (app.Scene.Graphics.LiveGpuObjects, AudioClip.LiveCount, app.Scene.Tasks.TaskCount);
                if (counts.Count == 0 || measured == counts[0]) break;
            }
            counts.Add(measured);
        }
        Count();
        for (var round = 0; round < rounds; round++)
        {
            Items()[0].LoadTemplate();
            Assert.True(runUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && !gm.IsOpeningTemplate), string.Join("\n", app.Lines.Select(l => l.Line)));
            if (app.Scene.Find("Interstitial") is { } ad) app.Scene.Destroy(ad);
            var frames = 0;
            runUntil(() => ++frames > 10); // the template plays and is drawn
            gm.BackFromCreateVideo();
            Assert.True(runUntil(Listed));
            Count();
        }
        return counts;
    }

    /// <summary>
    /// After the first round the counts stay put; a left template keeps no sound (the list holds none), while the
    /// photo strip of the last template stays until the next one opens, so GPU objects settle after round one.
    /// </summary>
    private static void AssertBackToTheFirstRound(List<(int Gpu, int Sounds, int Tasks)> counts)
    {
        Assert.True(counts[1].Gpu > 0, "the first round drew something");
        Assert.All(counts.Skip(2), c => Assert.Equal(counts[1], c));
        Assert.Equal(counts[0].Sounds, counts[1].Sounds);
    }

    [Fact]
    public void Headless_rounds_leave_no_sound_and_return_gpu_objects_and_tasks_to_the_first_rounds_count()
    {
        using var catalogue = Catalogue();
        using var app = catalogue.App();
        var counts = Rounds(app, c => app.Host!.StepUntil(c, 1200), 4);
        AssertBackToTheFirstRound(counts);
    }

    [SkippableFact]
    public void Window_rounds_leave_no_sound_and_return_gpu_objects_and_tasks_to_the_first_rounds_count()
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
