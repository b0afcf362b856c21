using System.Numerics;
using System.Text.Json;
using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.App.Templates;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Platform.Configuration;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Audio;

/// <summary>Each sample template opened in a window on its own song: its visualizer and shaders answer the music.</summary>
public class SampleTemplatesAnswerTests
{
    /// <summary>Seconds into the song of the first bar of an arrangement letter, plus a little.</summary>
    private static double SectionTime(string sources, string template, char letter)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(sources, "templates", template, "template.json")));
        var song = doc.RootElement.GetProperty("assets").GetProperty("soundtrack").GetProperty("soundtrack");
        var bar = 240 / song.GetProperty("bpm").GetDouble();
        return song.GetProperty("sections").GetString()!.IndexOf(letter) * bar + 0.4;
    }

    private static (Vector2 Min, Vector2 Max) WorldCorners(SceneObject o)
    {
        var r = o.Rect!.Rect;
        var m = o.Transform.WorldMatrix;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    [SkippableFact]
    public void Every_sample_template_moves_its_bars_boosts_on_beats_and_its_copies_stand_where_their_sources_do()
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
            using var window = new WindowedHost("Pulsereel templates", 450, 800);
            using var app = new AppHarness(scene: new GameScene(window.Graphics), settings: new AppSettings
            {
                TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(),
                EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
            });
            var gm = app.Manager;
            bool RunUntil(Func<bool> done, double seconds, Action? each = null)
            {
                var end = DateTime.UtcNow.AddSeconds(seconds);
                window.Run(app.Scene, _ =>
                {
                    each?.Invoke();
                    return !done() && DateTime.UtcNow < end;
                });
                return done();
            }
            List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()!).ToList();
            Assert.True(RunUntil(() => gm.allObjects[Panels.TemplateList].ActiveSelf && Items().Count == built.Templates.Count && Items().All(i => i.assetName.Length > 0), 30));

            var effects = new HashSet<EffectType>();
            var controllers = 0;
            foreach (var name in Items().Select(i => i.assetName).ToList())
            {
                Assert.True(RunUntil(() => Items().Any(i => i.assetName == name && i.SceneObject.ActiveInHierarchy), 30), name);
                var item = Items().First(i => i.assetName == name);
                item.LoadTemplate();
                Assert.True(RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf, 30), name);
                app.Scene.Find("Close")?.GetComponent<Button>()?.Click(); // the interstitial the tap showed
                RunUntil(() => false, 1.2); // the bars are assigned a second after the template appeared
                var root = gm.Visualizers!;
                var vis = root.GetComponent<Visualizer>()!;
                effects.Add(vis.effect);
                foreach (var (source, copy) in new[] { (vis.BBar, "BarGroup"), (vis.SsubBar, "SubBarGroup"), (vis.extraObject, "ExtraObject") })
                {
                    if (source is null) continue;
                    var (a, b) = (WorldCorners(source), WorldCorners(app.Scene.Find(copy)!));
                    Assert.True(Vector2.Distance(a.Min, b.Min) < 0.5f && Vector2.Distance(a.Max, b.Max) < 0.5f, $"{name}: {copy} at {b} but its source at {a}");
                }
                var shaders = root.GetComponentsInChildren<BeatShaderController>();
                controllers += shaders.Count > 0 ? 1 : 0;
                var designRates = shaders.Select(c => c.SceneObject.GetComponent<Image>()!.Material!.GetFloat(c.PropertyName)).ToList();

                var song = gm.defaultsound!;
                song.Time = (float)SectionTime(sources!, name, 'q');
                RunUntil(() => false, 0.5);
                window.Run(app.Scene, f => f < 1);
                var (px, w, h) = window.CaptureFrame(app.Scene);
                Screenshots.Save($"template-{name.Replace(' ', '-')}-quiet", px, w, h);

                song.Time = (float)SectionTime(sources!, name, 'l');
                var boosts = 0;
                var tallest = 0f;
                var rateChanged = false;
                RunUntil(() => false, 2.0, () =>
                {
                    boosts = Math.Max(boosts, vis.RunningBoosts);
                    foreach (var bar in vis.bars) tallest = Math.Max(tallest, bar.Transform.LocalScale.Y);
                    for (var i = 0; i < shaders.Count; i++)
                        rateChanged |= shaders[i].SceneObject.GetComponent<Image>()!.Material!.GetFloat(shaders[i].PropertyName) != designRates[i];
                });
                (px, w, h) = window.CaptureFrame(app.Scene);
                Screenshots.Save($"template-{name.Replace(' ', '-')}-loud", px, w, h);
                Assert.True(boosts > 0, $"{name}: no boost in a loud passage");
                if (vis.bars.Count > 0) Assert.True(tallest > 1.5f, $"{name}: bars reached only {tallest}");
                if (shaders.Count > 0) Assert.True(rateChanged, $"{name}: the shader rate never changed from {string.Join(", ", designRates)} (count {shaders[0].count}, num {shaders[0].num})");

                gm.BackFromCreateVideo();
                Assert.True(RunUntil(() => gm.allObjects[Panels.TemplateList].ActiveSelf, 10));
            }
            Assert.Equal(Enum.GetValues<EffectType>().ToHashSet(), effects);
            Assert.True(controllers >= 3);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
