using Pulsereel.App.Effects;
using Pulsereel.App.Shell;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Effects;

/// <summary>The sample effects in a real window: the strip fills, each effect changes the running template, the update catalogue asks first.</summary>
public class EffectsTourTests
{
    [SkippableFact]
    public void Each_sample_effect_applies_to_a_running_template_and_the_update_catalogue_brings_the_prompt()
    {
        Display.Require();
        var sources = ContentBuilder.FindSourceDir();
        Skip.If(sources is null, "no content sources");
        using var content = new TempFolder("pulsereel-content");
        var built = ContentBuilder.Build(content.Path, new ContentBuildOptions { SourceDir = sources, Registry = AppComponents.Registry });
        Assert.Empty(built.Problems);
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content.Path }).GetAwaiter().GetResult();
        try
        {
            using var window = new WindowedHost("Pulsereel effects", 450, 800);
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
                Screenshots.Save("effects-" + name, px, w, h);
            }
            List<SceneObject> Effects() => gm.EffectContentHolder!.Children.Where(c => !c.IsDestroyPending).ToList();

            Assert.True(RunUntil(() => gm.TemplateContentHolder!.ChildCount == built.Templates.Count && gm.Effects.IsIdle && Effects().Count == 6));
            var template = gm.TemplateContentHolder!.Children.First(c => c.GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName == "Pure Beat");
            template.GetComponent<Button>()!.Click();
            RunUntil(() => app.Scene.Find("Close") is not null, 2);
            app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
            Assert.True(RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf));
            RunUntil(() => false, 1.5);
            Shot("0-template");

            foreach (var item in Effects())
            {
                var name = item.FindChild("Label")!.GetComponent<Text>()!.Value;
                item.GetComponent<Button>()!.Click();
                RunUntil(() => false, 1.5);
                Assert.Equal(item.GetComponent<EffectPrefab>()!.effect, Pulsereel.App.Audio.Visualizer.instanceVis!.effect);
                Shot($"{item.GetComponent<EffectPrefab>()!.effectId + 1}-{name}");
            }

            // The update catalogue announces eight over the stored six: the prompt, then Yes lists all eight.
            gm.EffectURL = new Uri(server.BaseAddress, "catalogue?id=effects-update").ToString();
            gm.StartTask(gm.EffectList(gm.EffectURL));
            Assert.True(RunUntil(() => gm.AssetDownloadPanel!.ActiveSelf));
            Shot("7-prompt");
            gm.AssetDownloadPanel!.FindChild("Card")!.FindChild("Yes")!.GetComponent<Button>()!.Click();
            Assert.True(RunUntil(() => gm.Effects.IsIdle && Effects().Count == 8));
            RunUntil(() => false, 0.5);
            Shot("8-all-effects");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
