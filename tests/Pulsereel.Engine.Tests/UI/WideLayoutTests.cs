using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.Engine.Tests.UI;

/// <summary>The window's canvases follow the window's shape: the phone column for portrait windows, the window's width otherwise.</summary>
public class WideLayoutTests
{
    private static readonly Vector2 Phone = new(720, 1280);

    [Theory]
    [InlineData(450, 800, 720)]      // the phone column's own shape
    [InlineData(1000, 1200, 720)]    // a big portrait window keeps the column
    [InlineData(1000, 1000, 1280)]   // square: wide
    [InlineData(1280, 720, 2276)]    // landscape 16:9
    [InlineData(3440, 1000, 3072)]   // wider than the widest canvas: letterboxed at the sides
    [InlineData(0, 0, 720)]          // a minimised window
    public void The_canvas_width_follows_the_window(int width, int height, float canvasWidth)
    {
        Assert.Equal(new Vector2(canvasWidth, 1280), WideLayout.CanvasSizeFor(Phone, width, height, 1f, 2.4f));
    }

    [Fact]
    public void A_resize_switches_the_arranged_objects_and_the_touch_mapping_in_the_same_frame_and_back()
    {
        var device = new NullGraphicsDevice();
        var host = new HeadlessHost(new GameScene(device));
        var root = host.Scene.CreateObject("Canvas", isUi: true);
        root.AddComponent<Canvas>();
        var wide = root.AddComponent<WideLayout>();
        var recorder = host.Scene.CreateObject("Recorder", isUi: true);
        recorder.AddComponent(new Canvas { RenderCamera = host.Scene.CreateObject("Camera").AddComponent<Camera>() });
        var box = UiKit.Child(root, "Box", Layout.TopCenter(100, 300, 200));
        box.AddComponent<Image>();
        var tapped = 0;
        box.AddComponent<Button>().Clicked += () => tapped++;
        wide.Arrange(box, canvas => Layout.TopLeft(canvas.X - 340, 40, 300, 600));
        var switches = 0;
        wide.Changed += _ => switches++;
        host.Step();
        Assert.False(wide.IsWide);
        Assert.Equal(Phone, root.Rect!.SizeDelta);

        device.WindowSize = (1920, 1080);
        host.Step();
        Assert.True(wide.IsWide);
        Assert.Equal(1, switches);
        Assert.Equal(new Vector2(2276, 1280), root.Rect.SizeDelta);
        Assert.Equal(new Vector2(720, 1280), recorder.Rect!.SizeDelta); // a camera's canvas keeps its size
        Assert.Equal(new Vector2(300, 600), box.Rect!.SizeDelta);
        // The box is at its wide place, and a tap there reaches it.
        var centre = Vector3.Transform(new Vector3(box.Rect.Rect.Center, 0), box.Rect.WorldMatrix);
        Assert.Equal(2276 / 2f - 40 - 150, centre.X, 0.01f);
        host.Tap(box);
        Assert.Equal(1, tapped);
        var window = host.Pipeline.CanvasToWindow(new Vector2(centre.X, centre.Y));
        Assert.True(window.X > 1920 * 0.85f, $"the box's middle is at window x {window.X}");

        device.WindowSize = (1920, 1081); // a resize within the wide layout: the arranged box follows the right edge
        host.Step();
        Assert.Equal(2, switches);
        Assert.Equal(new Vector2(2273, 1280), root.Rect.SizeDelta);
        Assert.Equal(2273 - 340, box.Rect.AnchoredPosition.X, 0.01f);

        device.WindowSize = (450, 800);
        host.Step();
        Assert.False(wide.IsWide);
        Assert.Equal(Phone, root.Rect.SizeDelta);
        Assert.Equal(new Vector2(300, 200), box.Rect.SizeDelta);
        Assert.Equal(new Vector2(0, -100), box.Rect.AnchoredPosition);
        host.Tap(box);
        Assert.Equal(2, tapped);
    }
}
