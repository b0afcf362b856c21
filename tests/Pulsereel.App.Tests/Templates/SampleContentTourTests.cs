using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Templates;

/// <summary>The app in a real window on the built sample content, as a new user meets it; screenshots of each step.</summary>
public class SampleContentTourTests
{
    [SkippableFact]
    public void The_list_fills_a_tap_downloads_and_opens_the_template_and_escape_goes_back()
    {
        Display.Require();
        var sources = ContentBuilder.FindSourceDir();
        Skip.If(sources is null, "no content sources");
        // Two of the sample templates (the first one is opened) and one effect: the tour needs no more to build.
        using var subset = new TempFolder("pulsereel-sources");
        foreach (var source in new[] { "templates/Neon Pulse", "templates/Solo Spotlight", "effects/Glow" })
            CopyFolder(Path.Combine(sources!, source), subset.Combine(source));
        using var content = new TempFolder("pulsereel-content");
        var built = ContentBuilder.Build(content.Path, new ContentBuildOptions { SourceDir = subset.Path, Registry = AppComponents.Registry });
        Assert.Empty(built.Problems);
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content.Path }).GetAwaiter().GetResult();
        try
        {
            using var window = new WindowedHost("Pulsereel tour", 450, 800);
            using var app = new AppHarness(scene: new GameScene(window.Graphics), settings: new AppSettings
            {
                TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(),
                EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
            });
            var gm = app.Manager;
            bool RunUntil(Func<bool> done, double seconds = 30)
            {
                var end = DateTime.UtcNow.AddSeconds(seconds);
                window.Run(app.Scene, _ => !done() && DateTime.UtcNow < end);
                return done();
            }
            void Shot(string name)
            {
                var (px, w, h) = window.CaptureFrame(app.Scene);
                Screenshots.Save("tour-" + name, px, w, h);
            }
            List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()!).ToList();

            Assert.True(RunUntil(() => Items().Count == built.Templates.Count && Items()[^1].thumbImage is { Width: > 1 }));
            Assert.True(gm.allObjects[Panels.TemplateList].ActiveSelf);
            Shot("1-list");

            var first = Items()[0];
            first.SceneObject.GetComponent<Button>()!.Click();
            RunUntil(() => app.Scene.Find("Close") is not null, 2);
            Shot("2-interstitial");
            app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
            var sawDownload = RunUntil(() => gm.allObjects[Panels.Downloading].ActiveSelf && gm.allObjects[Panels.Downloading].GetChild(1).GetComponent<Image>()!.FillAmount > 0, 10);
            if (sawDownload) Shot("3-downloading");
            Assert.True(RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf));
            Assert.True(RunUntil(() => gm.defaultsound is { IsPlaying: true, Clip: not null }
                                       && gm.photoHolder!.Children.Count(c => !c.IsDestroyPending) == first.no_of_frames));
            Shot("4-editing");

            gm.BackFromCreateVideo();
            Assert.True(RunUntil(() => gm.allObjects[Panels.TemplateList].ActiveSelf && Items().Count == built.Templates.Count));
            Shot("5-back-to-list");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
