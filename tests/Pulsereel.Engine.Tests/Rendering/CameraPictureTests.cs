using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Rendering;

/// <summary>
/// A camera whose frames begin with the same draws as the frame before takes them from its kept picture: what it
/// renders is what drawing everything would give, as the still part grows, shrinks and changes.
/// </summary>
[Collection(Hosting.WindowCollection.Name)]
public class CameraPictureTests
{
    private static readonly Color Backdrop = new(0.1f, 0.3f, 0.8f);
    private static readonly Color Card = new(0.9f, 0.6f, 0.1f);
    private static readonly Color Dot = new(0.2f, 0.9f, 0.3f);

    [SkippableFact]
    public void Frames_taken_from_the_kept_picture_show_what_drawing_them_shows()
    {
        Display.Require();
        using var host = new WindowedHost("camera picture test", 200, 200);
        var scene = new GameScene(host.Graphics) { ReferenceSize = new Vector2(128, 128) };
        var root = scene.CreateObject("Target", isUi: true);
        var camera = root.AddComponent<Camera>();
        (camera.Width, camera.Height) = (128, 128);
        // Three targets in turn, as for a recording: a frame not begun from the picture would show an older one.
        camera.TargetCount = Camera.MaxTargets;
        root.AddComponent<Canvas>().RenderCamera = camera;
        var backdrop = scene.CreateObject("Backdrop", root);
        backdrop.Rect!.Stretch();
        var backdropImage = new Image { Color = Backdrop };
        backdrop.AddComponent(backdropImage);
        var card = scene.CreateObject("Card", root);
        card.Rect!.SizeDelta = new Vector2(40, 40);
        card.Rect.AnchoredPosition = new Vector2(-30, 0); // target pixels x 14..54, y 44..84
        card.AddComponent(new Image { Color = Card });
        var dot = scene.CreateObject("Dot", root);
        dot.Rect!.SizeDelta = new Vector2(10, 10);
        var dotImage = new Image { Color = Dot };
        dot.AddComponent(dotImage);

        byte[] Step(int frames)
        {
            var until = scene.Time.FrameCount + frames;
            host.Run(scene, f => f < until);
            var rgba = new byte[128 * 128 * 4];
            camera.ReadPixels(rgba);
            return rgba;
        }
        (int R, int G, int B) At(byte[] p, int x, int y) => (p[(y * 128 + x) * 4], p[(y * 128 + x) * 4 + 1], p[(y * 128 + x) * 4 + 2]);
        void Shows(byte[] p, int x, int y, Color c)
        {
            var (r, g, b, _) = c.ToBytes();
            var (pr, pg, pb) = At(p, x, y);
            Assert.True(Math.Abs(pr - r) <= 2 && Math.Abs(pg - g) <= 2 && Math.Abs(pb - b) <= 2, $"({x}, {y}) is {(pr, pg, pb)}, expected {(r, g, b)}");
        }

        // The dot moves every frame: backdrop and card are still and come from the picture.
        var frame = Array.Empty<byte>();
        for (var i = 0; i < 6; i++)
        {
            dot.Rect.AnchoredPosition = new Vector2(20, -40 + 10 * i); // x 79..89, centre y from 104 up to 54
            frame = Step(1);
        }
        Screenshots.Save("camera-picture-moving-dot", frame, 128, 128);
        Shows(frame, 30, 60, Card);
        Shows(frame, 100, 20, Backdrop);
        Shows(frame, 84, 54, Dot);
        Shows(frame, 84, 104, Backdrop); // where the dot was six frames ago: no older frame shows through

        // Everything still for a while: the dot joins the picture; then the card moves, and the dot stays.
        frame = Step(4);
        Shows(frame, 84, 54, Dot);
        card.Rect.AnchoredPosition = new Vector2(-30, 30); // y 14..54
        frame = Step(1);
        Shows(frame, 30, 30, Card);
        Shows(frame, 30, 70, Backdrop);
        Shows(frame, 84, 54, Dot);
        frame = Step(3);
        Shows(frame, 30, 70, Backdrop);

        // The first draw changes: nothing of the old picture is left.
        backdropImage.Color = Dot;
        dotImage.Color = Card;
        frame = Step(1);
        Shows(frame, 100, 20, Dot);
        Shows(frame, 84, 54, Card);
        frame = Step(3);
        Shows(frame, 100, 20, Dot);
        Shows(frame, 30, 30, Card);

        // A full-screen cover hides all; what changes under it shows once it goes.
        var cover = scene.CreateObject("Cover", root);
        cover.Rect!.Stretch();
        cover.AddComponent(new Image { Color = Card });
        frame = Step(2);
        Shows(frame, 100, 20, Card);
        backdropImage.Color = Backdrop;
        frame = Step(2);
        Shows(frame, 100, 20, Card);
        cover.SetActive(false);
        frame = Step(1);
        Shows(frame, 100, 20, Backdrop);
        Shows(frame, 30, 30, Card);
        frame = Step(3);
        Shows(frame, 100, 20, Backdrop);
    }
}
