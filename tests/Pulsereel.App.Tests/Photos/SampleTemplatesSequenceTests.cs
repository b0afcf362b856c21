/*
 * Builds the sample content into a temporary folder, starts a catalogue server on it and walks one
 * headless app through each built template in turn. For each it loads the template from the list,
 * puts a texture of its own in every slot, steps the frames and notes which slots were seen
 * opaque. Slots that never show are gathered and reported together at the end, while a template
 * that fails to load stops the run at once. Each pass ends by going back, because the next one
 * waits for the template list.
 */
using Pulsereel.App.Photos;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Photos;

/// <summary>Each sample template opened headless with a picture in every slot: its photos take turns on screen.</summary>
public class SampleTemplatesSequenceTests
{
    [SkippableFact]
    public void Every_sample_template_shows_each_of_its_photos_in_turn()
    {
        var sources = ContentBuilder.FindSourceDir();
        Skip.If(sources is null, "no content sources");
        using var content = new TempFolder("pulsereel-content");
        var built = ContentBuilder.Build(content.Path, new ContentBuildOptions { SourceDir = sources, Registry = AppComponents.Create() });
        Assert.Empty(built.Problems);
        var server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content.Path }).GetAwaiter().GetResult();
        try
        {
            using var app = new AppHarness(settings: new AppSettings
            {
                TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(), EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
            });
            var host = app.Host!;
            var gm = app.Manager;
            List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()!).ToList();
            var problems = new List<string>();
            foreach (var name in built.Templates)
            {
                Assert.True(host.StepUntil(() => gm.allObjects[Panels.TemplateList].ActiveSelf && Items().Any(i => i.assetName == name && i.SceneObject.ActiveInHierarchy), 3000), name);
                Items().First(i => i.assetName == name).LoadTemplate();
                Assert.True(host.StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.changeImages.Count == gm.no_of_frames && gm.changeImages.All(o => o is not null), 3000), name);
                app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
                // Each slot gets a separate texture object, so the reference comparison below can
                // tell which slot's picture an image holds.
                var pictures = Enumerable.Range(0, gm.no_of_frames).Select(j => new Texture(8, 8, name: $"slot{j}")).ToArray();
                for (var j = 0; j < pictures.Length; j++)
                    foreach (var o in app.Scene.FindAllWithTag("Image" + j)) o.GetComponent<Image>()!.Sprite = Sprite.Whole(pictures[j]);
                var shown = new HashSet<int>();
                var sequencers = gm.Visualizers!.GetComponentsInChildren<PhotoSequencer>();
                // 1200 frames, counted as 20 s at 60 frames a second.
                for (var frame = 0; frame < 60 * 20; frame++)
                {
                    host.Step();
                    // A slot counts once one of its images is nearly opaque while holding that
                    // slot's own texture, so a picture seen only half faded does not count.
                    for (var j = 0; j < pictures.Length; j++)
                        if (app.Scene.FindAllWithTag("Image" + j).Any(o => o.GetComponent<Image>() is { Color.A: > 0.99f } i && ReferenceEquals(i.Sprite?.Texture, pictures[j])))
                            shown.Add(j);
                }
                if (shown.Count != pictures.Length) problems.Add($"{name}: slots shown {string.Join(",", shown.Order())} of {pictures.Length}");
                // A template with one slot or no sequencer has nothing to switch and is exempt.
                // Changes are summed over the sequencers, so two with 2 and 1 changes reach the 3
                // needed.
                if (pictures.Length > 1 && sequencers.Count > 0 && sequencers.Sum(s => s.Changes) < 3)
                    problems.Add($"{name}: {sequencers.Sum(s => s.Changes)} changes in 20 s");
                gm.BackFromCreateVideo();
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            // The app is already disposed here, as its using lies inside the try; the content
            // folder goes last, after the server that reads it.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
