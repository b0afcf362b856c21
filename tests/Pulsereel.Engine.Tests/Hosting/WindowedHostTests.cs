/*
 * Checks the windowed host from the outside: what its window shows, and how sound keeps time when
 * frames are slow. The drawing tests build small scenes, run a frame and compare chosen window
 * pixels with colours worked out from the layout. The sound test uses a mixer registered as a
 * scene service and compares the frames it played with the time the stalled frames took. Every
 * test opens its own window, which is disposed at the end, and is skipped where Display.Require
 * finds none can be opened.
 */
using System.Numerics;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Hosting;

[Collection(WindowCollection.Name)]
public class WindowedHostTests
{
    [SkippableFact]
    public void A_small_scene_is_drawn_letterboxed_with_images_text_and_an_offscreen_camera()
    {
        Display.Require();
        using var host = new WindowedHost("Pulsereel window test", 450, 800);
        var scene = new GameScene(host.Graphics);

        // Nothing is drawn on this camera's canvas, so its whole 72 by 128 target keeps the green
        // clear colour.
        var offscreen = scene.CreateObject("offscreen", isUi: true);
        var camera = offscreen.AddComponent<Camera>();
        camera.Width = 72;
        camera.Height = 128;
        camera.ClearColor = Color.Green;
        offscreen.AddComponent<Canvas>().RenderCamera = camera;

        var root = scene.CreateObject("canvas", isUi: true);
        root.AddComponent<Canvas>();
        var background = scene.CreateObject("background", root);
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#202030");

        var red = scene.CreateObject("red", root);
        // Anchor and pivot both sit in the top-left corner. The 720 by 1280 canvas is drawn at
        // 0.625 in a 450 by 800 window, so 360 by 320 units become 225 by 200 pixels from that
        // corner.
        red.Rect!.AnchorMin = red.Rect.AnchorMax = new Vector2(0, 1);
        red.Rect.Pivot = new Vector2(0, 1);
        red.Rect.SizeDelta = new Vector2(360, 320);
        red.AddComponent<Image>().Color = Color.Red;

        var shown = scene.CreateObject("shown", root);
        shown.Rect!.AnchorMin = shown.Rect.AnchorMax = new Vector2(1, 0);
        shown.Rect.Pivot = new Vector2(1, 0);
        shown.Rect.SizeDelta = new Vector2(360, 640);
        // Read only after Width and Height are set, because a camera gets a new target when its
        // size changes.
        shown.AddComponent<RawImage>().Texture = camera.Target;

        var fill = scene.CreateObject("fill", root);
        // Centred, this covers 125 by 125 pixels around (225, 400). The point (250, 370) lies up
        // and to the right of that centre, and (200, 430) down and to the left, just clear of the
        // green picture that starts at x 225.
        fill.Rect!.SizeDelta = new Vector2(200, 200);
        var pie = fill.AddComponent<Image>();
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = 0.25f;
        pie.Color = Color.Blue;

        var label = scene.CreateObject("label", root);
        // 300 units below the centre are 187.5 pixels, which puts the middle of the text near row
        // 588, the row scanned below.
        label.Rect!.AnchoredPosition = new Vector2(0, -300);
        label.Rect.SizeDelta = new Vector2(600, 100);
        var text = label.AddComponent<Text>();
        text.Value = "Pulsereel ♪";
        text.FontSize = 64;

        scene.RunFrame(1 / 60.0, new Pulsereel.Engine.Input.RawInput());
        var (px, w, h) = host.CaptureFrame(scene);
        Screenshots.Save("window-small-scene", px, w, h);

        // Four bytes a pixel, in the order red, green, blue, alpha.
        var rt = new byte[72 * 128 * 4];
        camera.ReadPixels(rt);
        Assert.Equal([0, 255, 0, 255], rt[..4]);
        Assert.Equal((450, 800), (w, h));
        Assert.Equal((255, 0, 0), Screenshots.Pixel(px, w, 20, 20));            // top-left quarter is red
        Assert.Equal((0x20, 0x20, 0x30), Screenshots.Pixel(px, w, 400, 20));   // background
        Assert.Equal((0, 255, 0), Screenshots.Pixel(px, w, 400, 700));         // camera target shown bottom-right
        Assert.Equal((0, 0, 255), Screenshots.Pixel(px, w, 250, 370));         // the first quarter of the pie (top-right of centre)
        Assert.Equal((0x20, 0x20, 0x30), Screenshots.Pixel(px, w, 200, 430));  // the rest of the pie is empty
        // The background's red is 0x20 and the green picture's is 0, so a red above 200 on this
        // row can only come from the letters.
        var textPixels = Enumerable.Range(100, 250).Count(x => Screenshots.Pixel(px, w, x, 588).R > 200);
        Assert.True(textPixels > 10, "the label is drawn");
    }

    /// <summary>
    /// A render target the window shows before anything rendered into it (a camera's new target after a size change)
    /// is made in the middle of the window's frame; what the frame draws around it still reaches the window.
    /// </summary>
    [SkippableFact]
    public void A_target_first_shown_by_the_window_leaves_the_rest_of_the_frame_drawn()
    {
        Display.Require();
        using var host = new WindowedHost("Pulsereel new target test", 450, 800);
        var scene = new GameScene(host.Graphics);
        FramePipeline.For(scene);
        var root = scene.CreateObject("canvas", isUi: true);
        root.AddComponent<Canvas>();
        var background = scene.CreateObject("background", root);
        background.Rect!.Stretch();
        var fill = background.AddComponent<Image>();
        fill.Color = Color.FromHex("#202030");
        var shown = scene.CreateObject("shown", root);
        shown.Rect!.SizeDelta = new Vector2(40, 40);
        var picture = shown.AddComponent<RawImage>();
        var after = scene.CreateObject("after", root);
        after.Rect!.AnchorMin = after.Rect.AnchorMax = after.Rect.Pivot = new Vector2(0, 1);
        after.Rect.SizeDelta = new Vector2(100, 100);
        var drawnAfter = after.AddComponent<Image>();
        drawnAfter.Color = Color.Red;
        // Runs the scene once before the new target exists, so that only the target is new to the
        // frame under test.
        host.Run(scene, _ => false);

        (byte[] Pixels, int Width, int Height)? presented = null;
        // Takes the pixels of the very frame that is presented; a later capture would draw again,
        // when the target is no longer new.
        host.Graphics.EachWindowFrame = (px, w, h) => presented = (px, w, h);
        // Both colours change after the first run, so pixels left over from an earlier frame
        // cannot pass the checks.
        fill.Color = Color.FromHex("#306020");
        drawnAfter.Color = Color.Blue;
        picture.Texture = new RenderTexture(64, 64, "new target");
        scene.RunFrame(1 / 60.0, new Pulsereel.Engine.Input.RawInput());
        host.Graphics.EachWindowFrame = null;

        var (pixels, width, _) = presented ?? throw new InvalidOperationException("no frame was presented");
        // The height follows from the data: 450 * 800 * 4 bytes, divided by 4 and by the width of
        // 450, gives 800.
        Screenshots.Save("window-new-target", pixels, width, pixels.Length / 4 / width);
        Assert.Equal((0x30, 0x60, 0x20), Screenshots.Pixel(pixels, width, 400, 20));
        Assert.Equal((0, 0, 255), Screenshots.Pixel(pixels, width, 20, 20)); // drawn after the new target
    }

    /// <summary>Work that takes a quarter of a second a frame, as a loaded machine's frames can.</summary>
    private sealed class SlowFrames : Component
    {
        protected internal override void Update() => Thread.Sleep(250);
    }

    [SkippableFact]
    public void Sound_follows_the_wall_clock_through_stalled_frames_as_a_device_plays_on()
    {
        Display.Require();
        using var host = new WindowedHost("Pulsereel stall test", 200, 200);
        var scene = new GameScene(host.Graphics);
        var mixer = new Pulsereel.Engine.Audio.AudioMixer(48000, scene.Log);
        scene.Services.Add(mixer);
        var holder = scene.CreateObject("sound");
        var source = holder.AddComponent<Pulsereel.Engine.Audio.AudioSource>();
        // Ten seconds of stereo silence, far longer than the run, so the clip cannot end before
        // the count is read.
        source.Clip = new Pulsereel.Engine.Audio.AudioClip("tone", new float[48000 * 2 * 10], 2, 48000);
        source.Play();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        host.Run(scene, frame =>
        {
            // The stall starts only once the first frames have run, so opening the window is not
            // part of it.
            if (frame == 2) holder.AddComponent<SlowFrames>();
            return frame < 8;
        });
        // Turns frames played into seconds: 57600 of them make 1.2 s. The stalls add up to about
        // 1.5 s, while a 0.1 s cap would leave about 0.6 s, so the limit lies between the two.
        var heard = mixer.PlayedFrames / 48000.0;
        // Six frames of 0.25 s each: capped at the 0.1 s frame length the sound would have lost more than half of them.
        Assert.True(heard > 1.2, $"{heard:0.00} s of sound in {wall.Elapsed.TotalSeconds:0.00} s");
    }
}
