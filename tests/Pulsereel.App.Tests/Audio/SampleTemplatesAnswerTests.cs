/*
 * Builds the sample content into a temporary folder, serves it from a local catalogue host and
 * drives the app through it: headless over the built templates, then in a window over one of them
 * with captured frames. Each test hands Open its own run delegate of the same shape (condition,
 * seconds, per-frame action), so one script serves both hosts. Open works in a fixed order: load
 * from the list, wait for the bars, compare copies with sources, then seek to a quiet and a loud
 * passage and keep the peaks. It ends by leaving the editing screen, because the same app instance
 * opens the next template. The app is disposed at the end of the try block, before the finally
 * block stops the server it downloads from.
 */
using System.Numerics;
using System.Text.Json;
using Pulsereel.App.Audio;
using Pulsereel.App.Recording;
using Pulsereel.App.Session;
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

/// <summary>
/// Each sample template opened in the app on its own song: its visualizer and shaders answer the music. Headless on
/// the simulated clock (the downloads wait in real time); one template is also shown in a window for screenshots.
/// </summary>
[Collection(WindowCollection.Name)]
public class SampleTemplatesAnswerTests
{
    /// <summary>Seconds into the song of the first bar of an arrangement letter, plus a little.</summary>
    private static double SectionTime(string sources, string template, char letter)
    {
        // A bar is four beats, so it lasts 4 * 60 / bpm seconds: at 120 BPM a letter at index 8
        // gives 8 * 2 + 0.4 = 16.4 s. The letter has to occur in the sections string, since
        // IndexOf returns -1 otherwise and the result would lie before the song.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(sources, "templates", template, "template.json")));
        var song = doc.RootElement.GetProperty("assets").GetProperty("soundtrack").GetProperty("soundtrack");
        var bar = 240 / song.GetProperty("bpm").GetDouble();
        return song.GetProperty("sections").GetString()!.IndexOf(letter) * bar + 0.4;
    }

    private static (Vector2 Min, Vector2 Max) WorldCorners(SceneObject o)
    {
        // Two opposite corners of the local rect go through the world matrix and lose their Z. A
        // copy and its source can have different parents and still be compared, because both
        // results are in world units.
        var r = o.Rect!.Rect;
        var m = o.Transform.WorldMatrix;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>
    /// Peaks over the loud passage: the most boosts running at once, the greatest Y scale of a bar,
    /// and whether a shader rate differed from its first reading in at least one frame.
    /// </summary>
    private sealed record Seen(int Boosts, float Tallest, bool RateChanged);

    /// <summary>Opens a template from the list, checks where its copies stand, plays a quiet and a loud moment.</summary>
    private static (Visualizer Vis, int Controllers, Seen Loud) Open(AppHarness app, Func<Func<bool>, double, Action?, bool> run, string sources, string name, Action<string>? shot)
    {
        var gm = app.Manager;
        // A local function rather than a stored list, so each poll reads the holder's children
        // afresh while the entries are still arriving.
        List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()!).ToList();
        Assert.True(run(() => gm.allObjects[Panels.TemplateList].ActiveSelf && Items().Any(i => i.assetName == name && i.SceneObject.ActiveInHierarchy), 30, null), name);
        Items().First(i => i.assetName == name).LoadTemplate();
        Assert.True(run(() => gm.allObjects[Panels.Editing].ActiveSelf, 30, null), name);
        app.Scene.Find("Close")?.GetComponent<Button>()?.Click(); // the interstitial the tap showed
        // A condition that is never true turns run into a plain wait; 1.1 s lands just after the
        // one-second delay.
        run(() => false, 1.1, null); // the bars are assigned a second after the template appeared
        var root = gm.Visualizers!;
        var vis = root.GetComponent<Visualizer>()!;
        // A template may lack some of these sources, and a missing one is passed over. Where a
        // source exists its copy has to exist too, and both corners must match within half a unit.
        foreach (var (source, copy) in new[] { (vis.BBar, "BarGroup"), (vis.SsubBar, "SubBarGroup"), (vis.extraObject, "ExtraObject") })
        {
            if (source is null) continue;
            var (a, b) = (WorldCorners(source), WorldCorners(app.Scene.Find(copy)!));
            Assert.True(Vector2.Distance(a.Min, b.Min) < 0.5f && Vector2.Distance(a.Max, b.Max) < 0.5f, $"{name}: {copy} at {b} but its source at {a}");
        }
        // The two lists run in parallel: designRates[i] is the first reading for shaders[i], and
        // the loop below compares by that index.
        var shaders = root.GetComponentsInChildren<BeatShaderController>();
        var designRates = shaders.Select(c => c.SceneObject.GetComponent<Image>()!.Material!.GetFloat(c.PropertyName)).ToList();

        var song = gm.defaultsound!;
        // The edited template loops its song part (by default the song's most energetic one), which would pull both
        // moments back into it: the whole song, from its start, is the part here.
        gm.songPart.Length = SongLengthChoice.WholeSong;
        gm.songPart.ChooseStart(0, song.Clip!.Length);
        song.Time = (float)SectionTime(sources, name, 'q');
        run(() => false, 0.5, null);
        shot?.Invoke("quiet");
        song.Time = (float)SectionTime(sources, name, 'l');
        // Boosts and bar heights rise and fall with the beats, so one reading at the end could
        // miss them. The action keeps the maximum over each frame of the two seconds.
        var boosts = 0;
        var tallest = 0f;
        var rateChanged = false;
        run(() => false, 2.0, () =>
        {
            boosts = Math.Max(boosts, vis.RunningBoosts);
            foreach (var bar in vis.bars) tallest = Math.Max(tallest, bar.Transform.LocalScale.Y);
            for (var i = 0; i < shaders.Count; i++)
                rateChanged |= shaders[i].SceneObject.GetComponent<Image>()!.Material!.GetFloat(shaders[i].PropertyName) != designRates[i];
        });
        shot?.Invoke("loud");
        Assert.True(boosts > 0, $"{name}: no boost in a loud passage");
        // Bars and shader controllers are checked only in templates that have them, while a boost
        // is demanded of each template.
        if (vis.bars.Count > 0) Assert.True(tallest > 1.5f, $"{name}: bars reached only {tallest}");
        if (shaders.Count > 0) Assert.True(rateChanged, $"{name}: the shader rate never changed from {string.Join(", ", designRates)}");
        // The next call waits for the template list to be active again, so the editing screen has
        // to be left here.
        gm.BackFromCreateVideo();
        // The middle value marks a template that has controllers; three shaders in one template
        // still give 1.
        return (vis, shaders.Count > 0 ? 1 : 0, new Seen(boosts, tallest, rateChanged));
    }

    private static (TempFolder, ContentBuildResult, CatalogueHost) Serve(string sources)
    {
        // The caller owns the folder and the host and has to dispose both. The build must report
        // no problems before the host starts on its output.
        var content = new TempFolder("pulsereel-content");
        var built = ContentBuilder.Build(content.Path, new ContentBuildOptions { SourceDir = sources, Registry = AppComponents.Create() });
        Assert.Empty(built.Problems);
        return (content, built, CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content.Path }).GetAwaiter().GetResult());
    }

    private static AppSettings Endpoints(CatalogueHost server) => new()
    {
        TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString(),
        EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString(),
    };

    [SkippableFact]
    public void Every_sample_template_moves_its_bars_boosts_on_beats_and_its_copies_stand_where_their_sources_do()
    {
        var sources = ContentBuilder.FindSourceDir();
        Skip.If(sources is null, "no content sources");
        var (content, built, server) = Serve(sources!);
        // Declared outside the try block, so the folder is deleted only after the finally block
        // has stopped the server reading from it.
        using var _ = content;
        try
        {
            using var app = new AppHarness(settings: Endpoints(server));
            var host = app.Host!;
            bool Run(Func<bool> done, double seconds, Action? each)
            {
                // Waits on downloads between simulated frames, otherwise on the simulated clock alone.
                if (each is null && seconds >= 10) return host.StepUntil(done, maxFrames: (int)(seconds * 60));
                // The condition is tested before each step, so one that already holds costs no
                // frame. The action runs after the step and therefore sees that frame's result.
                var end = host.Scene.Time.TimeSinceStart + seconds;
                while (!done() && host.Scene.Time.TimeSinceStart < end)
                {
                    host.Step();
                    each?.Invoke();
                }
                return done();
            }
            var effects = new HashSet<EffectType>();
            var controllers = 0;
            foreach (var template in built.Templates)
            {
                var (vis, withControllers, _) = Open(app, Run, sources!, template, null);
                effects.Add(vis.effect);
                controllers += withControllers;
            }
            // Compared as sets, so order and repeats don't matter, but each EffectType value needs
            // at least one sample template. A new enum value without one fails here.
            Assert.Equal(Enum.GetValues<EffectType>().ToHashSet(), effects);
            Assert.True(controllers >= 3);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [SkippableFact]
    public void The_heaviest_sample_template_in_a_window_quiet_and_loud()
    {
        Display.Require();
        var sources = ContentBuilder.FindSourceDir();
        Skip.If(sources is null, "no content sources");
        var (content, _, server) = Serve(sources!);
        using var _c = content;
        try
        {
            using var window = new WindowedHost("Pulsereel templates", 450, 800);
            using var app = new AppHarness(scene: new GameScene(window.Graphics), settings: Endpoints(server));
            // On the simulated clock, the window waiting on downloads and package reads before each frame.
            app.Scene.FixedFrameSeconds = 1.0 / 60;
            window.BackgroundWaitLimit = TimeSpan.FromSeconds(60);
            bool Run(Func<bool> done, double seconds, Action? each)
            {
                // Time is counted in frames of 1/60 s: 1.1 s ends at the 66th callback, and 30 s
                // at the 1800th however long the downloads take. The action runs before the end
                // test, so the last callback is measured too.
                var frames = 0;
                window.Run(app.Scene, _ =>
                {
                    each?.Invoke();
                    return !done() && ++frames < seconds * 60;
                });
                return done();
            }
            // At each moment: how much of the preview the visualizer's elements cover, seen by hiding them.
            var drawn = new Dictionary<string, double>();
            Open(app, Run, sources!, "Pure Beat", moment =>
            {
                // Open has not returned yet when this runs, so the visualizer is fetched through
                // the session instead of from its result.
                var holder = app.Scene.Services.Require<TemplateSession>().Root!.GetComponent<Visualizer>()!.particleEffectHolder!;
                // Both captures use a frame time of 0, so the scene stands still between them and
                // the difference comes from the hidden holder. It has to be shown again
                // afterwards, because Open goes on to the loud passage.
                var with = window.CaptureFrame(app.Scene, frameSeconds: 0).Pixels;
                holder.SetActive(false);
                var without = window.CaptureFrame(app.Scene, frameSeconds: 0).Pixels;
                holder.SetActive(true);
                Screenshots.Save("template-Pure-Beat-" + moment, with, WindowPixels.Width, WindowPixels.Height);
                drawn[moment] = WindowPixels.ChangedShare(with, without, app.Scene.Services.Require<ReplayCam>().recorderView!.Rect);
            });
            // Written before the assertions, so the figures are there even when one of them fails.
            File.WriteAllText(Path.Combine(Screenshots.Folder, "template-Pure-Beat-cover.txt"), string.Join("\n", drawn.Select(d => $"{d.Key} {d.Value:P2}")));
            Assert.All(drawn, d => Assert.True(d.Value > 0.005, $"the visualizer's elements cover only {d.Value:P1} of the preview in the {d.Key} passage"));
            // With 2 % covered in the quiet passage, the loud one has to cover more than 2.6 %.
            Assert.True(drawn["loud"] > 1.3 * drawn["quiet"], $"the visualizer's elements cover {drawn["loud"]:P2} of the preview in the loud passage, {drawn["quiet"]:P2} in the quiet one");
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
