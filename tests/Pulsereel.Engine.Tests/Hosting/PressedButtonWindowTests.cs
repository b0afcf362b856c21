/*
 * Checks that a button looks and reports itself pressed while a real mouse button is held over it,
 * and that letting go counts as one click. The local Mouse function runs xdotool for a single
 * press or release while the host keeps running frames, so the test can look at the window between
 * the two. Window pixels are then compared with the button's plain colour.
 */
using System.Diagnostics;
using System.Numerics;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.Engine.Tests.Hosting;

[Collection(WindowCollection.Name)]
public class PressedButtonWindowTests
{
    private const string Title = "Pulsereel pressed button test";

    [SkippableFact]
    public void A_button_held_down_under_the_mouse_is_drawn_darker_until_it_is_let_go()
    {
        Display.Require();
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (scripts/setup.sh --test installs it)");
        using var host = new WindowedHost(Title, 360, 640);
        var scene = new GameScene(host.Graphics);
        FramePipeline.For(scene);
        var canvas = scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var background = scene.CreateObject("background", canvas);
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#202030");
        var buttonObject = scene.CreateObject("button", canvas);
        // The canvas is twice the window's size each way, so the button covers 200 by 150 pixels
        // around (180, 320), and (5, 5) shows the background.
        buttonObject.Rect!.SizeDelta = new Vector2(400, 300);
        buttonObject.AddComponent<Image>().Color = Color.White;
        var button = buttonObject.AddComponent<Button>();
        var taps = 0;
        button.Clicked += () => taps++;
        host.Run(scene, _ => false);

        void Mouse(params string[] action)
        {
            using var xdotool = Process.Start(new ProcessStartInfo("xdotool",
                ["search", "--sync", "--name", Title, "windowraise", "%1", "mousemove", "--window", "%1", "20", "20", "mousemove", "--window", "%1", "180", "320", .. action])
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var after = 0;
            // The pointer moves on the way (a window learns where it is from its motion), and a few frames run after
            // xdotool is done, so the window has read what it sent.
            host.Run(scene, _ => !xdotool.HasExited || ++after < 5);
            Assert.True(xdotool.ExitCode == 0, "xdotool: " + xdotool.StandardError.ReadToEnd());
        }

        Mouse("mousedown", "1");
        Assert.True(button.IsPressed);
        var (pressed, w, _) = host.CaptureFrame(scene);
        // White drawn at about three quarters: 191 of 255.
        Assert.Equal((191, 191, 191), Screenshots.Pixel(pressed, w, 180, 320));
        Assert.Equal((0x20, 0x20, 0x30), Screenshots.Pixel(pressed, w, 5, 5));
        // This call also moves the held pointer out to (20, 20) and back before it lets go, so the
        // release still lands on the button.
        Mouse("mouseup", "1");
        Assert.Equal(1, taps);
        var (released, _, _) = host.CaptureFrame(scene);
        Assert.Equal((255, 255, 255), Screenshots.Pixel(released, w, 180, 320));
    }
}
