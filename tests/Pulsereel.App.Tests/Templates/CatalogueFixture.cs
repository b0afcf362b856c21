/*
 * Builds template and effect packages in a temporary folder, writes the JSON catalogues that list
 * them and serves the folder with a catalogue server. Add and AddEffect write files and collect
 * records in memory; Start then writes both catalogues and brings the server up, and App creates a
 * harness pointed at it. Records added after Start reach the effect catalogue only through another
 * WriteEffects call. Stop and Restart imitate an outage on an unchanged address. The static
 * builders also work without a server, for tests that need just a package or a scene tree.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pulsereel.App.Audio;
using Pulsereel.App.Shell;
using Pulsereel.CatalogueServer;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.Video;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Templates;

/// <summary>A content folder of small templates served by the real catalogue server on loopback.</summary>
public sealed class CatalogueFixture : IDisposable
{
    /// <summary>
    /// Records gathered by Add; they reach the disk when Start writes the catalogue.
    /// </summary>
    private readonly JsonArray _data = new();
    private readonly JsonArray _effects = new();
    /// <summary>
    /// Null before Start and between Stop and Restart; Host throws in those states.
    /// </summary>
    private CatalogueHost? _host;

    public TempFolder Content { get; } = new("pulsereel-catalogue");

    public CatalogueHost Host => _host ?? throw new InvalidOperationException("Call Start first.");

    /// <summary>
    /// The defaults describe a plain template with sound and two picture slots; each flag adds or
    /// leaves out one part of the record or the package. Text affects the record alone and
    /// EditableTexts the package alone, so the two can be made to disagree.
    /// </summary>
    public record TemplateSource(string Name, int Slots = 2, bool Audio = true, bool Text = false, bool Video = false, bool WithSound = true, bool WithVisualizer = true, bool WithHolder = true, bool SlotPictures = true, bool WithShader = false, bool WithBars = false, bool EditableTexts = false);

    public void Add(TemplateSource template, Action<JsonObject>? edit = null)
    {
        var folder = Content.Combine("templates", template.Name);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, template.Name + ".png"), Pictures.Png(9, 16, 200, 40, 120));
        File.WriteAllBytes(Path.Combine(folder, template.Name + ".prpk"), Package(template));
        if (template.Video) MakeVideo(Path.Combine(folder, template.Name + ".mp4"));
        // Ids count from 1 in the order of the Add calls. Paths are relative to the content folder
        // and use forward slashes, as they become parts of URLs.
        var element = new JsonObject
        {
            ["id"] = _data.Count + 1,
            ["name"] = template.Name,
            ["thumb_image"] = $"templates/{template.Name}/{template.Name}.png",
            ["asset"] = $"templates/{template.Name}/{template.Name}.prpk",
            ["noofimages"] = template.Slots,
            ["issound"] = template.Audio ? 1 : 0,
            ["istext"] = template.Text ? 1 : 0,
            ["isvideo"] = template.Video ? 1 : 0,
            ["video_url"] = "",
            ["videosource"] = template.Video ? $"templates/{template.Name}/{template.Name}.mp4" : "",
        };
        // Runs after the defaults are set and before the record is stored, so a test can overwrite
        // or remove any field while the files on disk stay as they are.
        edit?.Invoke(element);
        _data.Add(element);
    }

    /// <summary>Writes the catalogues (or the given raw template catalogue text) and starts the server.</summary>
    public CatalogueFixture Start(string? rawTemplates = null)
    {
        Directory.CreateDirectory(Content.Combine("catalogue"));
        // A JsonNode can have one parent only, so the records are cloned; putting _data itself
        // into the new object would make a second Start throw.
        File.WriteAllText(Content.Combine("catalogue", "templates.json"), rawTemplates ?? new JsonObject { ["data"] = _data.DeepClone() }.ToJsonString());
        WriteEffects();
        // Blocks until the server is listening, so callers can use its URLs as soon as Start
        // returns.
        _host = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = Content.Path }).GetAwaiter().GetResult();
        return this;
    }

    /// <summary>Stops the server; <see cref="Restart"/> brings it back on the same address.</summary>
    public void Stop()
    {
        // Read before the host is disposed, since Host throws once _host is null.
        _address = Host.BaseAddress;
        _host!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host = null;
    }

    public void Restart()
    {
        var address = _address ?? throw new InvalidOperationException("Call Stop first.");
        // Binds to the remembered address, so URLs already handed to an app work again. The
        // trailing slash that Uri adds is cut off. The catalogue files are not rewritten here.
        _host = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = Content.Path, Urls = [address.ToString().TrimEnd('/')] }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Set by Stop; null means there is no address to come back to.
    /// </summary>
    private Uri? _address;

    /// <summary>An effect: its package (an item blueprint with its settings, a particle blueprint, optionally bar sources) and thumbnail.</summary>
    public record EffectSource(string Name, bool WithBars = false, bool WithItem = true, bool Jpeg = false, bool NoParticles = false);

    /// <summary>Adds an effect record; the id is written as a number, or as a string when <paramref name="idAsText"/>.</summary>
    public void AddEffect(EffectSource effect, bool idAsText = false, bool withFiles = true)
    {
        var folder = Content.Combine("effects", effect.Name);
        Directory.CreateDirectory(folder);
        // Without files the record is still added, which gives an effect whose package and
        // thumbnail are missing from the folder.
        if (withFiles)
        {
            // The thumbnail's name has no extension, so it does not tell whether the bytes are
            // JPEG or PNG.
            File.WriteAllBytes(Path.Combine(folder, effect.Name + "-thumb"), effect.Jpeg ? Pictures.Jpeg(16, 16) : Pictures.Png(16, 16, 40, 200, 90));
            File.WriteAllBytes(Path.Combine(folder, effect.Name + ".prpk"), EffectPackage(effect));
        }
        var id = _effects.Count + 1;
        _effects.Add(new JsonObject
        {
            ["id"] = idAsText ? JsonValue.Create(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) : JsonValue.Create(id),
            ["name"] = effect.Name,
            ["asset"] = $"effects/{effect.Name}/{effect.Name}.prpk",
            ["thumb_image"] = $"effects/{effect.Name}/{effect.Name}-thumb",
        });
    }

    /// <summary>Rewrites the effect catalogue: the records so far, or the first <paramref name="records"/>, announcing <paramref name="count"/>.</summary>
    public void WriteEffects(int? count = null, int? records = null)
    {
        // Cloned because the records already belong to _effects; it also keeps the "count" written
        // below out of the stored records.
        var list = new JsonArray(_effects.Take(records ?? _effects.Count).Select(e => e!.DeepClone()).ToArray());
        // The count goes into the first record alone, and an empty list carries none. With three
        // effects added, WriteEffects(5, 2) writes two records, the first announcing 5.
        if (list.Count > 0) list[0]!["count"] = count ?? list.Count;
        Directory.CreateDirectory(Content.Combine("catalogue"));
        File.WriteAllText(Content.Combine("catalogue", "effects.json"), new JsonObject { ["effect"] = list }.ToJsonString());
    }

    public static byte[] EffectPackage(EffectSource effect)
    {
        var writer = new AssetPackageWriter(AppComponents.Create());
        var particle = new SceneObject("Particle0");
        particle.AddComponent<Pulsereel.Engine.Particles.ParticleSystem>();
        var item = new SceneObject("effectPrefab", isUi: true);
        item.Rect!.SizeDelta = new Vector2(130, 150);
        item.AddComponent<Image>().Color = Color.FromHex("#3a0ca3");
        var settings = item.AddComponent<Pulsereel.App.Effects.EffectPrefab>();
        // NoParticles empties the list in the settings; the particle blueprint is still written to
        // the package.
        settings.instancePrefabs = effect.NoParticles ? [] : [particle];
        settings.effect = EffectType.Center;
        settings.yPoss = -3;
        var extra = new SceneObject("Extra", isUi: true);
        extra.Add(new SceneObject("Ring", isUi: true));
        settings.extraObject = extra;
        item.AddComponent<Button>().OnClick.Add(new CallBinding(settings, "EffectClicked"));
        var thumb = item.Add(new SceneObject("Thumbnail", isUi: true));
        thumb.Rect!.Stretch();
        thumb.AddComponent<RawImage>();
        // The same item under another name gives a package that is readable but has no blueprint
        // called "effectPrefab".
        if (effect.WithItem) writer.AddBlueprint("effectPrefab", item);
        else writer.AddBlueprint("somethingElse", item);
        writer.AddBlueprint("Particle0", particle);
        writer.AddBlueprint("Extra", extra);
        if (effect.WithBars)
        {
            var bars = Bars("BarSource", 6);
            var subBars = Bars("SubBarSource", 6);
            settings.Bar = bars;
            settings.SubBar = subBars;
            writer.AddBlueprint("BarSource", bars);
            writer.AddBlueprint("SubBarSource", subBars);
        }
        return writer.ToArray();
    }

    /// <summary>A bar group source: a stretched strip of <paramref name="count"/> bars.</summary>
    public static SceneObject Bars(string name, int count)
    {
        var group = new SceneObject(name, isUi: true);
        // Anchors from (0, 0) to (1, 0.3) span the parent's full width and three tenths of its
        // height.
        group.Rect!.AnchorMin = Vector2.Zero;
        group.Rect.AnchorMax = new Vector2(1, 0.3f);
        for (var i = 0; i < count; i++)
        {
            var bar = group.Add(new SceneObject("Bar" + i, isUi: true));
            bar.Rect!.SizeDelta = new Vector2(20, 100);
            bar.AddComponent<Image>();
        }
        return group;
    }

    /// <summary>The settings the desktop program gives the app for its embedded server.</summary>
    public Platform.Configuration.AppSettings Settings() => new()
    {
        TemplateCatalogueUrl = Host.TemplatesCatalogueUrl.ToString(),
        EffectCatalogueUrl = Host.EffectsCatalogueUrl.ToString(),
        ProbeUrl = Host.HealthUrl.ToString(),
    };

    /// <param name="settings">Settings of the test's own; the catalogue endpoints it leaves empty are this server's.</param>
    public AppHarness App(Platform.Configuration.AppSettings? settings = null, Action<GameScene>? services = null, TempFolder? folder = null)
    {
        // Reads Host even when the caller brings settings, so Start must have been called.
        var own = Settings();
        settings ??= own;
        // Fills the gaps in the caller's own object, which is therefore changed. A test that wants
        // a different or broken endpoint has to give a non-empty URL.
        if (settings.TemplateCatalogueUrl.Length == 0) settings.TemplateCatalogueUrl = own.TemplateCatalogueUrl;
        if (settings.EffectCatalogueUrl.Length == 0) settings.EffectCatalogueUrl = own.EffectCatalogueUrl;
        if (settings.ProbeUrl.Length == 0) settings.ProbeUrl = own.ProbeUrl;
        return new AppHarness(settings: settings, services: services, folder: folder);
    }

    /// <summary>
    /// Counts by the end of the path, case-sensitively, so a file name is enough to tell how often
    /// it was fetched. The log read is that of the current host.
    /// </summary>
    public int Requests(string suffix) => Host.RequestLog.Count(r => r.Path.EndsWith(suffix, StringComparison.Ordinal));

    /// <summary>The root object of a template package, before it is written.</summary>
    public static SceneObject Root(TemplateSource template)
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        if (template.WithVisualizer) root.AddComponent<Visualizer>();
        // 96000 zero samples over 2 channels at 48000 Hz make one second of silence.
        if (template.WithSound) root.AddComponent<AudioSource>().Clip = new AudioClip("tone", new float[48000 * 2], 2, 48000);
        var background = root.Add(new SceneObject("Background", isUi: true));
        background.Rect!.Stretch();
        var backdrop = background.AddComponent<Image>();
        backdrop.Color = Color.FromHex("#223344");
        backdrop.Sprite = Sprite.Whole(Texture.Solid(8, 8, 30, 40, 60));
        if (template.WithShader)
            backdrop.Material = new Material(new Shader("tint", "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }\n"));
        background.SetActive(false); // assembly activates the root's children
        if (template.WithHolder) root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        // 4 x 4 pixels of 4 bytes are the 64 bytes, all 255: an opaque white picture shared by the
        // slots.
        var picture = Sprite.Whole(new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), "slot"));
        for (var j = 0; j < template.Slots; j++)
        {
            var slot = root.Add(new SceneObject("Photo" + j, isUi: true));
            // Slots are numbered from 0 in both name and tag, so two slots give Image0 and Image1.
            slot.Tag = "Image" + j;
            slot.Rect!.SizeDelta = new Vector2(200, 200);
            slot.AddComponent<Image>().Sprite = template.SlotPictures ? picture : null;
        }
        if (template.EditableTexts)
        {
            // Two texts share the title line; a third is a line of its own.
            foreach (var (name, key, value) in new[] { ("Title", "title", "Summer"), ("TitleShadow", "title", "Summer"), ("Caption", "caption", "2026") })
            {
                var line = root.Add(new SceneObject(name, isUi: true));
                line.AddComponent<Text>().Value = value;
                var mark = line.AddComponent<Pulsereel.App.TemplateText.EditableText>();
                // The key is what joins texts into one line: Title and TitleShadow share "title",
                // so the editor shows two fields for these three objects.
                mark.key = key;
                mark.label = key == "title" ? "Title" : "Caption";
            }
        }
        if (template.Video)
        {
            // Player and RawImage sit on one object, and the player is told explicitly which image
            // to draw into.
            var surface = root.Add(new SceneObject("VideoSurface", isUi: true));
            var raw = surface.AddComponent<RawImage>();
            surface.AddComponent<VideoPlayer>().TargetRawImage = raw;
        }
        return root;
    }

    public static byte[] Package(TemplateSource template)
    {
        var root = Root(template);
        var writer = new AssetPackageWriter(AppComponents.Create());
        // Bars are stored on the Visualizer component, so WithBars has no effect when
        // WithVisualizer is false.
        if (template.WithBars && root.GetComponent<Visualizer>() is { } vis)
        {
            // The template's own design: bar groups, one band instance blueprint and an extra object.
            vis.particleEffectHolder = root.FindChild("ParticleEffectHolder");
            vis.BBar = Bars("TemplateBars", 8);
            vis.SsubBar = Bars("TemplateSubBars", 8);
            var particle = new SceneObject("TemplateParticle");
            particle.AddComponent<Pulsereel.Engine.Particles.ParticleSystem>();
            vis.instancePrefab = [particle];
            vis.effect = EffectType.Center;
            vis.extraObject = new SceneObject("TemplateExtra", isUi: true);
            writer.AddBlueprint("TemplateBars", vis.BBar);
            writer.AddBlueprint("TemplateSubBars", vis.SsubBar);
            writer.AddBlueprint("TemplateParticle", particle);
            writer.AddBlueprint("TemplateExtra", vis.extraObject);
        }
        // Written after the design fields are set, so the root goes in with its references to the
        // blueprints above in place.
        writer.AddBlueprint("Visualizer", root);
        return writer.ToArray();
    }

    /// <summary>
    /// Makes one second at 10 frames per second. Both sides of the picture are even, which yuv420p
    /// needs for its halved colour planes. The ffmpeg tool must be available on the machine.
    /// </summary>
    private static void MakeVideo(string path) =>
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=64x112:rate=10", "-t", "1", "-pix_fmt", "yuv420p", path);

    public void Dispose()
    {
        // The server stops before the folder it serves is deleted. The host is null when Start was
        // never called or Stop came last.
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Content.Dispose();
    }
}
