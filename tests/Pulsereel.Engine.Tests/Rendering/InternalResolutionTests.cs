using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Rendering;

/// <summary>A material shaded at half resolution and scaled up lands where, and looks as, the full-resolution draw does.</summary>
[Collection(Hosting.WindowCollection.Name)]
public class InternalResolutionTests
{
    // A smooth picture from the texture coordinates, partly transparent, so placement, orientation and blending show.
    private const string Gradient = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float _UvFlipped;
        out vec4 finalColor;
        void main()
        {
            float v = _UvFlipped > 0.5 ? 1.0 - fragTexCoord.y : fragTexCoord.y;
            finalColor = vec4(fragTexCoord.x, v, 0.5, 0.75) * fragColor;
        }
        """;

    [SkippableFact]
    public void A_material_at_half_resolution_draws_the_same_picture_in_the_same_place()
    {
        Display.Require();
        using var host = new WindowedHost("internal resolution test", 200, 200);
        var scene = new GameScene(host.Graphics) { ReferenceSize = new Vector2(256, 256) };
        var root = scene.CreateObject("Target", isUi: true);
        var camera = root.AddComponent<Camera>();
        (camera.Width, camera.Height) = (256, 256);
        root.AddComponent<Canvas>().RenderCamera = camera;
        var background = scene.CreateObject("Background", root);
        background.Rect!.Stretch();
        background.AddComponent(new Image { Color = new Color(0.2f, 0.2f, 0.2f) });
        var material = new Material(new Shader("gradient", Gradient));
        var box = scene.CreateObject("Box", root);
        box.Rect!.SizeDelta = new Vector2(120, 80);
        box.Rect.AnchoredPosition = new Vector2(-40, 30); // target pixels x 28..148, y 58..138
        box.AddComponent(new Image { Material = material });

        byte[] Frame(float resolution)
        {
            material.SetFloat(Material.InternalResolutionProperty, resolution);
            host.Run(scene, frame => frame < 2);
            var rgba = new byte[256 * 256 * 4];
            camera.ReadPixels(rgba);
            return rgba;
        }
        var full = Frame(1);
        var half = Frame(0.5f);
        Screenshots.Save("internal-resolution-half", half, 256, 256);

        (int R, int G, int B) At(byte[] p, int x, int y) => (p[(y * 256 + x) * 4], p[(y * 256 + x) * 4 + 1], p[(y * 256 + x) * 4 + 2]);
        // Inside the box, away from its edges, the half-resolution picture is the full one within a few levels.
        var worst = 0;
        for (var y = 62; y < 134; y += 3)
        for (var x = 32; x < 144; x += 3)
        {
            var (a, b) = (At(full, x, y), At(half, x, y));
            worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
        }
        Assert.InRange(worst, 0, 6);
        // The right way round: red grows to the right and green upwards in both (a flipped copy would differ above).
        foreach (var frame in new[] { full, half })
        {
            Assert.True(At(frame, 140, 100).R > At(frame, 36, 100).R + 100);
            Assert.True(At(frame, 88, 66).G > At(frame, 88, 130).G + 100);
        }
        // Outside the box nothing changed.
        foreach (var (x, y) in new[] { (10, 10), (20, 100), (160, 100), (88, 50), (88, 150), (250, 250) })
            Assert.Equal(At(full, x, y), At(half, x, y));
    }
}
