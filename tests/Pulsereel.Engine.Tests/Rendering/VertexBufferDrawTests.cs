/*
 * Builds one scene, captures it twice with only the draw path switched, and compares the two
 * pictures byte by byte. Agreement alone would also pass if both paths were wrong in the same way,
 * so the second picture is then sampled at points whose colours follow from the layout in Build.
 * The comparison needs a scene that stands still between the captures, which is why its particles
 * are frozen.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Particles;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Rendering;

/// <summary>
/// Large draws go to the GPU as one vertex buffer, small ones through rlgl's batch; both must give the same picture
/// (texture orientation, render-texture sources, material shaders, additive blending, clipping, draw order).
/// </summary>
[Collection(Hosting.WindowCollection.Name)]
public class VertexBufferDrawTests
{
    [SkippableFact]
    public void A_frame_drawn_from_vertex_buffers_matches_the_frame_drawn_through_the_batch()
    {
        Display.Require();
        using var host = new WindowedHost("vertex buffer test", 360, 640);
        var scene = new GameScene(host.Graphics);
        Build(scene);
        host.Run(scene, frame => frame < 3);

        // The setting is a vertex count from which draws go straight to a vertex buffer: the
        // largest int keeps this scene's draws in the batch, and 0 sends them all direct.
        host.Graphics.DirectDrawVertices = int.MaxValue;
        var (batched, w, h) = host.CaptureFrame(scene);
        host.Graphics.DirectDrawVertices = 0;
        var (direct, _, _) = host.CaptureFrame(scene);
        Screenshots.Save("vertex-buffer-draws", direct, w, h);

        var worst = 0;
        // Alpha is compared along with the colours; a difference of one level is allowed.
        for (var i = 0; i < direct.Length; i++) worst = Math.Max(worst, Math.Abs(direct[i] - batched[i]));
        Assert.InRange(worst, 0, 1);

        (byte R, byte G, byte B) At(float canvasX, float canvasY) =>
            Screenshots.Pixel(direct, w, (int)((canvasX + 360) / 720 * w), (int)((640 - canvasY) / 1280 * h));
        // The picture is 300 high around y = 320, so it spans 170 to 470: 420 lies in its upper
        // half and 220 in its lower.
        Assert.Equal((220, 40, 40), At(-180, 420));   // the picture's top half is red
        Assert.Equal((40, 40, 220), At(-180, 220));   // and its bottom half blue
        var gray = At(180, 420);
        Assert.InRange(Math.Abs(gray.R - gray.G) + Math.Abs(gray.G - gray.B), 0, 4); // the material turned it gray
        // The shown target spans y = -350 to -50 with its middle at -200, so these two samples
        // fall on either side of the green and blue border.
        Assert.Equal((0, 255, 0), At(-180, -140));    // the camera target's top half, shown the right way up
        Assert.Equal((0, 0, 255), At(-180, -260));
        // The panel's top edge is at -200 + 120 = -80, so this point lies 30 units above it but
        // within the particles' radius of 200, and shows the bare background.
        Assert.Equal((10, 10, 10), At(180, -50));     // particles outside the mask are clipped away
        // The grid has 24 columns and 20 rows inside the panel. Particles are scattered, so no
        // single point is sure to be covered; a quarter of the points, more than 120, is enough.
        // One particle adds about 153 red, which passes the limit of 100.
        var lit = 0;
        for (var x = 60; x < 300; x += 10)
        for (var y = -300; y < -100; y += 10)
            if (At(x, y).R > 100) lit++;
        Assert.True(lit > 24 * 20 / 4, $"additive particles brighten the masked panel ({lit} of 480 points lit)");
    }

    /// <summary>
    /// Each element brings in one kind of draw: plain texture, material effect, render texture, and
    /// masked additive particles. The background comes first so that the others are drawn over it,
    /// and its exact level of 10 is what the clipped sample expects.
    /// </summary>
    private static void Build(GameScene scene)
    {
        var canvas = scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var background = scene.CreateObject("Background", canvas);
        background.Rect!.Stretch();
        background.AddComponent(new Image { Color = new Color(10 / 255f, 10 / 255f, 10 / 255f) });

        var halves = new byte[8 * 8 * 4]; // rows from the top: red over blue
        for (var i = 0; i < 64; i++)
        {
            // Eight pixels a row make the first 32 pixels the top four rows.
            var top = i < 32;
            halves[i * 4] = (byte)(top ? 220 : 40);
            halves[i * 4 + 1] = 40;
            halves[i * 4 + 2] = (byte)(top ? 40 : 220);
            halves[i * 4 + 3] = 255;
        }
        // Without smoothing, the colours do not mix at the border, and the samples can be compared
        // exactly.
        var sprite = Sprite.Whole(new Texture(8, 8, halves, "halves") { Smooth = false });
        Element(scene, canvas, "Picture", -180, 320, 300, 300).AddComponent(new Image { Sprite = sprite });
        var gray = Element(scene, canvas, "Gray", 180, 320, 300, 300);
        gray.AddComponent(new Image { Sprite = sprite });
        gray.AddComponent(new UIEffect { EffectMode = EffectMode.Grayscale, EffectFactor = 1 });

        var offscreen = scene.CreateObject("Offscreen", isUi: true);
        var camera = offscreen.AddComponent<Camera>();
        camera.Width = 64;
        camera.Height = 64;
        camera.ClearColor = Color.Blue;
        var offCanvas = offscreen.AddComponent<Canvas>();
        offCanvas.RenderCamera = camera;
        var upper = scene.CreateObject("Upper", offscreen);
        // Anchors from half height to the top with no extra size make this image fill the upper
        // half; the blue clear colour stays visible below.
        upper.Rect!.AnchorMin = new Vector2(0, 0.5f);
        upper.Rect.AnchorMax = Vector2.One;
        upper.Rect.SizeDelta = Vector2.Zero;
        upper.AddComponent(new Image { Color = Color.Green });
        Element(scene, canvas, "Shown", -180, -200, 300, 300).AddComponent(new RawImage { Texture = camera.Target });

        var panel = Element(scene, canvas, "Panel", 180, -200, 300, 240);
        panel.AddComponent<Mask>();
        var sparks = Element(scene, panel, "Sparks", 0, 0, 10, 10);
        // A simulation speed of 0 keeps the particles in place for both captures, and MaxParticles
        // leaves room for the whole burst of 400. The radius of 200 exceeds the panel's half size
        // of 150 by 120, so the mask has something to cut off.
        var ps = new ParticleSystem
        {
            RateOverTime = 0, StartSpeed = new RandomRange(0), StartSize = new RandomRange(30), ShapeRadius = 200,
            StartLifetime = new RandomRange(100), StartColor = new Color(0.6f, 0.4f, 0.2f), Blend = BlendMode.Additive, SimulationSpeed = 0,
            MaxParticles = 400,
        };
        sparks.AddComponent(ps);
        ps.Emit(400);
    }

    /// <summary>
    /// Places a child by its centre, measured from the parent's centre with y upwards.
    /// </summary>
    private static SceneObject Element(GameScene scene, SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = scene.CreateObject(name, parent);
        o.Rect!.SizeDelta = new Vector2(w, h);
        o.Rect.AnchoredPosition = new Vector2(x, y);
        return o;
    }
}
