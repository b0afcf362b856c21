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

    public record TemplateSource(string Name, int Slots = 2, bool Audio = true, bool Text = false, bool Video = false, bool WithSound = true, bool WithVisualizer = true, bool WithHolder = true, bool SlotPictures = true, bool WithShader = false);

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

    /// <summary>Stops the server; <see cref="Restart"/> brings it back on the same address.</summary>
    public void Stop()
    {
        _address = Host.BaseAddress;
        _host!.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host = null;
    }

    public void Restart()
    {
        var address = _address ?? throw new InvalidOperationException("Call Stop first.");
        _host = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = Content.Path, Urls = [address.ToString().TrimEnd('/')] }).GetAwaiter().GetResult();
    }

    private Uri? _address;

    /// <summary>The settings the desktop program gives the app for its embedded server.</summary>
    public Platform.Configuration.AppSettings Settings() => new()
    {
        TemplateCatalogueUrl = Host.TemplatesCatalogueUrl.ToString(),
        EffectCatalogueUrl = Host.EffectsCatalogueUrl.ToString(),
        ProbeUrl = Host.HealthUrl.ToString(),
    };

    public AppHarness App() => new(settings: Settings());

    public int Requests(string suffix) => Host.RequestLog.Count(r => r.Path.EndsWith(suffix, StringComparison.Ordinal));

    public static byte[] Package(TemplateSource template)
    {
        var root = new SceneObject("Visualizer", isUi: true);
        root.Rect!.Stretch();
        if (template.WithVisualizer) root.AddComponent<Visualizer>();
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
        var picture = Sprite.Whole(new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), "slot"));
        for (var j = 0; j < template.Slots; j++)
        {
            var slot = root.Add(new SceneObject("Photo" + j, isUi: true));
            slot.Tag = "Image" + j;
            slot.Rect!.SizeDelta = new Vector2(200, 200);
            slot.AddComponent<Image>().Sprite = template.SlotPictures ? picture : null;
        }
        if (template.Video)
        {
            var surface = root.Add(new SceneObject("VideoSurface", isUi: true));
            var raw = surface.AddComponent<RawImage>();
            surface.AddComponent<VideoPlayer>().TargetRawImage = raw;
        }
        var writer = new AssetPackageWriter(AppComponents.Registry);
        writer.AddBlueprint("Visualizer", root);
        return writer.ToArray();
    }

    private static void MakeVideo(string path) =>
        MediaTool.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=64x112:rate=10", "-t", "1", "-pix_fmt", "yuv420p", path);

    public void Dispose()
    {
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Content.Dispose();
    }
}
