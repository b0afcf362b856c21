/*
 * Puts a plain red image, the same sprite with a full grayscale effect, and a pair of additive
 * particles on one canvas, then samples the centre of each in a captured frame. Both images share
 * the sprite, so any difference between them comes from the effect. The samples are tested against
 * ranges rather than exact colours.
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

/// <summary>Draws in a real window (the test script runs under Xvfb) and reads pixels back.</summary>
[Collection("Window")]
public class MediaWindowTests
{
    [SkippableFact]
    public void Textured_images_show_their_texture_grayscale_turns_them_gray_and_additive_particles_brighten()
    {
        Display.Require();
        using var host = new WindowedHost("media test", 360, 640);
        var scene = new GameScene(host.Graphics);
        var canvas = scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var red = Sprite.Whole(Texture.Solid(8, 8, 220, 40, 40));
        SceneObject Element(string name, float x, float y)
        {
            var o = scene.CreateObject(name, canvas);
            o.Rect!.SizeDelta = new Vector2(300, 300);
            o.Rect.AnchoredPosition = new Vector2(x, y);
            return o;
        }
        Element("Plain", -180, 320).AddComponent(new Image { Sprite = red });
        var gray = Element("Gray", 180, 320);
        gray.AddComponent(new Image { Sprite = red });
        gray.AddComponent(new UIEffect { EffectMode = EffectMode.Grayscale, EffectFactor = 1 });
        var sparks = Element("Sparks", 0, -320);
        // With no emission over time and no speed, the only particles are the two emitted below,
        // and they stay where they start, so they can overlap.
        sparks.AddComponent(new ParticleSystem { RateOverTime = 0, StartSpeed = new RandomRange(0), StartSize = new RandomRange(200), StartColor = new Color(0.5f, 0.5f, 0.5f), Blend = BlendMode.Additive, Texture = Texture.White() });
        sparks.GetComponent<ParticleSystem>()!.Emit(2);
        host.Run(scene, frame => frame < 3);
        var (px, w, h) = host.CaptureFrame(scene);
        (int R, int G, int B) At(float canvasX, float canvasY)
        {
            // Canvas units run from -360 to 360 across and from 640 down to -640, while pixels
            // start at the top left: (-180, 320) lands a quarter of the way across and down,
            // whatever the captured size.
            var x = (int)((canvasX + 360) / 720 * w);
            var y = (int)((640 - canvasY) / 1280 * h);
            var i = (y * w + x) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }
        var plain = At(-180, 320);
        Assert.InRange(plain.R, 200, 240);
        Assert.InRange(plain.G, 25, 55);
        var g = At(180, 320);
        Assert.InRange(Math.Abs(g.R - g.G) + Math.Abs(g.G - g.B), 0, 4);
        // For (220, 40, 40) the BT.709 weights give about 78 and the BT.601 weights about 94; the
        // range admits both.
        Assert.InRange(g.R, 70, 100); // the red's luma
        var sum = At(0, -320);
        // Each particle adds about 128 per channel, so the two together reach the 255 ceiling.
        Assert.InRange(sum.R, 240, 255); // two half-grey particles added up
    }
}
