/*
 * Builds one UI canvas whose tiles each exercise a different drawing feature, runs it in a window
 * for a short while and saves the read-back pixels as a PNG. Run drives the sequence: Build fills
 * the scene, placing its tiles through Element, while Picture and TemplateShader supply the
 * texture and the shader sources. The shaders are read from content/templates in a folder above
 * the binaries, so the build output has to lie inside the repository. Nothing is measured or
 * compared.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using StbImageWriteSharp;

namespace Pulsereel.Bench;

/// <summary>Renders one frame of a scene with every media facility in a window and saves it as a PNG, for looking at.</summary>
internal static class MediaShot
{
    public static int Run(string[] args)
    {
        var path = args.Length > 0 ? args[0] : "media-shot.png";
        using var host = new WindowedHost("Pulsereel media shot");
        var scene = new GameScene(host.Graphics);
        Build(scene);
        // The particle system starts empty, so frames must pass before the capture. At 60 fps, 90
        // frames are about 1.5 s, which at 300 particles a second gives roughly 450 of them.
        host.Run(scene, frame => frame < 90);
        var (pixels, width, height) = host.CaptureFrame(scene);
        using var file = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file);
        Console.WriteLine($"wrote {path} ({width}x{height})");
        return 0;
    }

    /// <summary>A colourful test picture: hue across, brightness down, with a checker.</summary>
    public static Texture Picture(int w = 128, int h = 128)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Rows are stored one after another with four bytes a pixel: at the default width, x =
            // 1, y = 2 gives (2 * 128 + 1) * 4 = 1028.
            var i = (y * w + x) * 4;
            // Integer division gives 16-pixel squares, and the parity of their sum picks the
            // shade: (20, 5) gives 1 + 0, odd, so it is darkened to 0.7.
            var checker = ((x / 16 + y / 16) & 1) == 0 ? 1f : 0.7f;
            px[i] = (byte)(255 * checker * (x / (float)w));
            px[i + 1] = (byte)(255 * checker * (1 - y / (float)h));
            px[i + 2] = (byte)(255 * checker * 0.9f);
            px[i + 3] = 255;
        }
        return new Texture(w, h, px, "picture");
    }

    /// <summary>A shader of a sample template's source folder (the bench runs from anywhere inside the repository).</summary>
    private static Shader TemplateShader(string template, string file)
    {
        // Climbs from the binaries' folder towards the root and takes the first match; Parent is
        // null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "templates", template, file);
            if (File.Exists(path)) return new Shader(Path.GetFileNameWithoutExtension(file), File.ReadAllText(path));
        }
        throw new FileNotFoundException($"content/templates/{template}/{file} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Rect is used without a null check, so the parent must be one under which CreateObject gives
    /// the new object a Rect, as the UI canvas is here.
    /// </summary>
    private static SceneObject Element(GameScene scene, SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.Rect!.SizeDelta = new Vector2(w, h);
        o.Rect.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    private static void Build(GameScene scene)
    {
        var canvas = scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var background = Element(scene, canvas, "Background", 0, 0, 720, 1280);
        background.AddComponent(new Image { Color = new Color(0.08f, 0.08f, 0.1f) });
        // Three tiles share this sprite, so Colour and Gray differ only by the effect and can be
        // compared side by side.
        var picture = Sprite.Whole(Picture());

        var grass = Element(scene, canvas, "Grass", -180, 420, 340, 400);
        grass.AddComponent(new Image { Material = new Material(TemplateShader("Memories Five", "grass.frag")) });

        var zoom = Element(scene, canvas, "Zoom", 180, 420, 340, 400);
        var zoomMaterial = new Material(TemplateShader("Solo Spotlight", "zoom.frag"));
        zoomMaterial.SetFloat("AnimatedInfiniteZoomUV_Speed_1", 0.4f);
        zoom.AddComponent(new Image { Sprite = picture, Material = zoomMaterial });

        var fire = Element(scene, canvas, "Fire", -180, 0, 340, 400);
        fire.AddComponent(new Image { Color = Color.White, Material = new Material(TemplateShader("Neon Pulse", "fire.frag")) });

        var gradient = Element(scene, canvas, "Gradient", 180, 0, 340, 400);
        gradient.AddComponent<Image>();
        gradient.AddComponent(new UIGradient { Gradient = ColorGradient.Of(Color.Red, Color.Green, Color.Blue), Rotation = 45 });

        var colour = Element(scene, canvas, "Colour", -270, -420, 160, 400);
        colour.AddComponent(new Image { Sprite = picture });
        var gray = Element(scene, canvas, "Gray", -90, -420, 160, 400);
        gray.AddComponent(new Image { Sprite = picture });
        gray.AddComponent(new UIEffect { EffectMode = EffectMode.Grayscale, EffectFactor = 1 });

        var sparks = Element(scene, canvas, "Sparks", 180, -520, 10, 10);
        // The particle figures below are in small units that this scale enlarges: a start size of
        // 1.5 to 3 becomes about 15 to 30 canvas units.
        sparks.Transform.LocalScale = new Vector3(10);
        sparks.AddComponent(new ParticleSystem
        {
            RateOverTime = 300, StartLifetime = new RandomRange(1.5f, 2.5f), StartSpeed = new RandomRange(8, 16), StartSize = new RandomRange(1.5f, 3f),
            SpreadAngle = 70, GravityModifier = 0.6f, StartColor = new Color(1, 0.6f, 0.2f), StartColorMax = new Color(1, 0.9f, 0.4f),
            ColorOverLifetime = ColorGradient.Of(Color.White, new Color(1, 0.3f, 0.1f, 0)), Blend = BlendMode.Additive, MaxParticles = 2000,
        });
    }
}
