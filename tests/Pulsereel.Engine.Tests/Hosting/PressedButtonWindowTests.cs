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
    [SkippableFact]
    public void A_button_held_down_is_drawn_darker_until_it_is_let_go()
    {
        Display.Require();
        using var host = new WindowedHost("Pulsereel pressed button test", 360, 640);
        var scene = new GameScene(host.Graphics);
        FramePipeline.For(scene);
        var canvas = scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var background = scene.CreateObject("background", canvas);
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#202030");
        var buttonObject = scene.CreateObject("button", canvas);
        buttonObject.Rect!.SizeDelta = new Vector2(400, 300);
        buttonObject.AddComponent<Image>().Color = Color.White;
        var button = buttonObject.AddComponent<Button>();
        host.Run(scene, _ => false);

        // Pressed as the tap routing marks it while a touch that began on the button is held (the window's own mouse
        // is left alone: test windows of other runs on the same display may lie over this one).
        button.IsPressed = true;
        var (pressed, w, _) = host.CaptureFrame(scene);
        Assert.Equal((191, 191, 191), Screenshots.Pixel(pressed, w, 180, 320));
        Assert.Equal((0x20, 0x20, 0x30), Screenshots.Pixel(pressed, w, 5, 5));
        button.IsPressed = false;
        var (released, _, _) = host.CaptureFrame(scene);
        Assert.Equal((255, 255, 255), Screenshots.Pixel(released, w, 180, 320));
    }
}
