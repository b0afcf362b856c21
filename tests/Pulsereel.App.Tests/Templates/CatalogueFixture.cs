using System.Diagnostics;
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
    private readonly JsonArray _data = new();
    private CatalogueHost? _host;

    public TempFolder Content { get; } = new("pulsereel-catalogue");

    public CatalogueHost Host => _host ?? throw new InvalidOperationException("Call Start first.");

    public record TemplateSource(string Name, int Slots = 2, bool Audio = true, bool Text = false, bool Video = false, bool WithSound = true, bool WithVisualizer = true, bool WithHolder = true);

    public void Add(TemplateSource template, Action<JsonObject>? edit = null)
    {
        var folder = Content.Combine("templates", template.Name);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, template.Name + ".png"), Pictures.Png(9, 16, 200, 40, 120));
        File.WriteAllBytes(Path.Combine(folder, template.Name + ".prpk"), Package(template));
        if (template.Video) MakeVideo(Path.Combine(folder, template.Name + ".mp4"));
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
        edit?.Invoke(element);
        _data.Add(element);
    }

    /// <summary>Writes the catalogues (or the given raw template catalogue text) and starts the server.</summary>
    public CatalogueFixture Start(string? rawTemplates = null)
    {
        Directory.CreateDirectory(Content.Combine("catalogue"));
        File.WriteAllText(Content.Combine("catalogue", "templates.json"), rawTemplates ?? new JsonObject { ["data"] = _data.DeepClone() }.ToJsonString());
        File.WriteAllText(Content.Combine("catalogue", "effects.json"), "{\"effect\":[]}");
        _host = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = Content.Path }).GetAwaiter().GetResult();
        return this;
    }

    public AppHarness App(Platform.Configuration.AppSettings? settings = null, Action<GameScene>? services = null)
    {
        settings ??= new Platform.Configuration.AppSettings();
        if (settings.TemplateCatalogueUrl.Length == 0) settings.TemplateCatalogueUrl = Host.TemplatesCatalogueUrl.ToString();
        if (settings.EffectCatalogueUrl.Length == 0) settings.EffectCatalogueUrl = Host.EffectsCatalogueUrl.ToString();
        return new AppHarness(settings: settings, services: services);
    }

    public int Requests(string suffix) => Host.RequestLog.Count(r => r.Path.EndsWith(suffix, StringComparison.Ordinal));

    public static byte[] Package(TemplateSource template)
    {
        var writer = new AssetPackageWriter(AppComponents.Registry);
        writer.AddBlueprint("Visualizer", Root(template));
        return writer.ToArray();
    }

    /// <summary>The root object of a template package, before it is written.</summary>
    public static SceneObject Root(TemplateSource template)
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        if (template.WithVisualizer) root.AddComponent<Visualizer>();
        if (template.WithSound) root.AddComponent<AudioSource>().Clip = new AudioClip("tone", new float[48000 * 2], 2, 48000);
        var background = root.Add(new SceneObject("Background", isUi: true));
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#223344");
        background.SetActive(false); // assembly activates the root's children
        if (template.WithHolder) root.Add(new SceneObject("ParticleEffectHolder", isUi: true));
        var picture = Sprite.Whole(new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), "slot"));
        for (var j = 0; j < template.Slots; j++)
        {
            var slot = root.Add(new SceneObject("Photo" + j, isUi: true));
            slot.Tag = "Image" + j;
            slot.Rect!.SizeDelta = new Vector2(200, 200);
            slot.AddComponent<Image>().Sprite = picture;
        }
        if (template.Video)
        {
            var surface = root.Add(new SceneObject("VideoSurface", isUi: true));
            var raw = surface.AddComponent<RawImage>();
            surface.AddComponent<VideoPlayer>().TargetRawImage = raw;
        }
        return root;
    }

    private static void MakeVideo(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-y", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=64x112:rate=10", "-t", "1", "-pix_fmt", "yuv420p", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the fixture video: " + p.StandardError.ReadToEnd());
    }

    public void Dispose()
    {
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Content.Dispose();
    }
}
