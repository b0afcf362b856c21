/*
 * Drives a real window to check that a scene at rest is not redrawn and that a change redraws what
 * it must. The stages run in order on one host and scene: idling, a button's new colour, new
 * pixels in a texture, and a resize. The callback given to Run decides after a frame whether to go
 * on, so returning false runs a single frame. FramePipeline then tells whether that frame drew the
 * window and which region, and the captures show the resulting pixels.
 */
using System.Diagnostics;
using System.Numerics;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tests.UI;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Hosting;

[Collection(WindowCollection.Name)]
public class IdleWindowTests
{
    [SkippableFact]
    public void An_idle_window_stops_drawing_and_a_click_a_thumbnail_or_a_resize_draws_it_again()
    {
        Display.Require();
        using var host = new WindowedHost("Pulsereel idle window test", 360, 640);
        var scene = new GameScene(host.Graphics);
        var pipeline = FramePipeline.For(scene);
        var canvas = scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var background = scene.CreateObject("background", canvas);
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#202030");
        for (var i = 0; i < 4; i++) UiBoxes.Box(scene, canvas, $"row{i}", new Vector2(0, 450 - 200 * i), new Vector2(600, 160), Color.Red);
        // One window pixel covers two canvas units, with y pointing up on the canvas. The button's
        // centre (-200, -450) is therefore pixel (180 - 100, 320 + 225) = (80, 545), where its
        // colour is read below.
        var button = UiBoxes.Box(scene, canvas, "button", new Vector2(-200, -450), new Vector2(200, 120), Color.Blue);
        var thumbnail = new Texture(2, 2);
        var thumbObject = scene.CreateObject("thumbnail", canvas);
        thumbObject.Rect!.AnchoredPosition = new Vector2(200, -450);
        thumbObject.Rect.SizeDelta = new Vector2(200, 120);
        thumbObject.AddComponent<RawImage>().Texture = thumbnail;

        // Left alone for 0.8 s: drawn in the first frame, then the loop sleeps instead of running 48 frames.
        var (frames, drawn) = (0, 0);
        var wall = Stopwatch.StartNew();
        host.Run(scene, _ =>
        {
            frames++;
            if (pipeline.WindowDrawn) drawn++;
            return wall.Elapsed.TotalSeconds < 0.8;
        });
        Assert.True(drawn <= 1, $"{drawn} window frames drawn");
        Assert.True(frames <= 8, $"{frames} frames run");

        // A click changes the button: the next frame draws its box only, and the window shows it with everything else.
        host.Graphics.CaptureNextWindowFrame = true;
        button.Color = Color.Green;
        host.Run(scene, _ => false);
        Assert.True(pipeline.WindowDrawn);
        // The button covers about 100 x 60 = 6000 pixels, well under this limit of 23040, while a
        // full redraw would be 230400.
        Assert.True(pipeline.WindowRegion.Width * pipeline.WindowRegion.Height < 360 * 640 / 10, $"{pipeline.WindowRegion} is the button's box");
        var (partial, w, h) = host.Graphics.LastWindowCapture!.Value;
        Screenshots.Save("idle-window-after-click", partial, w, h);
        Assert.Equal((0, 255, 0), Screenshots.Pixel(partial, w, 80, 545));   // the button
        Assert.Equal((255, 0, 0), Screenshots.Pixel(partial, w, 180, 95));   // a row, drawn frames before
        Assert.Equal((0x20, 0x20, 0x30), Screenshots.Pixel(partial, w, 5, 5));
        var (whole, _, _) = host.CaptureFrame(scene);
        // Comparing all bytes also catches pixels outside the redrawn box that were lost or left
        // stale.
        Assert.True(partial.AsSpan().SequenceEqual(whole), "the picture drawn in part is the picture drawn whole");

        // The thumbnail arrives.
        host.Run(scene, _ => false);
        // This frame has no change and must draw nothing, so the drawing after SetPixels can only
        // be due to the new pixels.
        Assert.False(pipeline.WindowDrawn);
        thumbnail.SetPixels([.. Enumerable.Range(0, 4).SelectMany(_ => new byte[] { 255, 255, 0, 255 })], 2, 2);
        host.Graphics.CaptureNextWindowFrame = true;
        host.Run(scene, _ => false);
        Assert.True(pipeline.WindowDrawn);
        var (arrived, _, _) = host.Graphics.LastWindowCapture!.Value;
        Assert.Equal((255, 255, 0), Screenshots.Pixel(arrived, w, 280, 545));

        // A new window size draws the whole window.
        host.Resize(400, 720, scaled: false);
        var resized = false;
        // The new size may take some frames to arrive, so the loop runs until the whole window is
        // drawn. The frame count carries on from the idle stage and ends the wait at about 200.
        host.Run(scene, _ => !(resized = pipeline.WindowDrawn && pipeline.WindowRegion == (0, 0, 400, 720)) && frames++ < 200);
        Assert.True(resized, $"last region {pipeline.WindowRegion}");
    }
}
