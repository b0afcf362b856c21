using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

/// <summary>The reference size is the app's: canvases without their own size take the scene's, and touches map into it.</summary>
public class ReferenceSizeTests
{
    [Fact]
    public void Canvases_and_touches_follow_the_reference_size_the_app_sets()
    {
        var host = new HeadlessHost();
        host.Scene.ReferenceSize = new Vector2(360, 640);
        var canvas = host.Scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var fixedCanvas = host.Scene.CreateObject("Fixed", isUi: true);
        fixedCanvas.AddComponent(new Canvas { ReferenceSize = new Vector2(100, 200) });

        host.Step();
        Assert.Equal(new Vector2(360, 640), canvas.Rect!.SizeDelta);
        Assert.Equal(new Vector2(100, 200), fixedCanvas.Rect!.SizeDelta);
        // The 720x1280 window shows the 360x640 canvas at twice its size: its top-right corner is the window's.
        Assert.Equal(new Vector2(720, 0), host.Pipeline.CanvasToWindow(new Vector2(180, 320)));
        Assert.Equal(new Vector2(-180, -320), host.Pipeline.WindowToCanvas(new Vector2(0, 1280)));
    }
}
