/*
 * Feeds pointer, touch and wheel input to a Pinchzoominout on a headless host and checks where the
 * picture and its pivot end up. The component's start puts a pivot object between the picture and
 * its holder; zoom shows as the pivot's scale and a pan as the picture's position. Tests often set
 * the pivot's scale directly, then send input and step the host so that the component sees it. The
 * wheel tests also read the static prevPos, which is shared by all instances.
 */
using System.Numerics;
using Pulsereel.App.Photos;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Photos;

public class PinchZoomTests
{
    /// <summary>A picture at the canvas centre inside a parent, its component started, with ScreenSize (5, 9).</summary>
    private static (HeadlessHost Host, Pinchzoominout Zoom, SceneObject Picture) Picture(bool multiTouch = false, bool keepScreenSize = false)
    {
        var host = new HeadlessHost();
        var canvas = host.Scene.CreateObject("Canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var holder = host.Scene.CreateObject("Holder", canvas, isUi: true);
        var picture = host.Scene.CreateObject("Picture", holder, isUi: true);
        picture.Rect!.SizeDelta = new Vector2(300, 300);
        var zoom = picture.AddComponent<Pinchzoominout>();
        host.Scene.Input.MultiTouchEnabled = multiTouch;
        host.Step();
        // Set after the first step, because the component's start writes ScreenSize itself in that
        // step. The small values give pan limits that are easy to reach: at scale 2 they are 5 and
        // 9.
        if (!keepScreenSize) zoom.ScreenSize = new Vector2(5, 9);
        return (host, zoom, picture);
    }

    /// <summary>
    /// Press, move and release each get their own step, so the whole distance arrives as a single
    /// frame's movement.
    /// </summary>
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 by)
    {
        host.PointerDown(from);
        host.Step();
        host.PointerMove(from + by);
        host.Step();
        host.PointerUp();
        host.Step();
    }

    [Fact]
    public void Start_puts_the_pivot_object_above_the_picture()
    {
        var (host, zoom, picture) = Picture(keepScreenSize: true);
        Assert.Equal("ParentObject", picture.Parent!.Name);
        Assert.Same(zoom.parentObject, picture.Parent);
        Assert.Equal("Holder", picture.Parent.Parent!.Name);
        Assert.Equal(Vector3.Zero, zoom.originalPos);
        // The screen's top-right corner in world (canvas) units.
        var corner = Pulsereel.Engine.Frame.FramePipeline.For(host.Scene).WindowToCanvas(new Vector2(host.Scene.Screen.Width, 0));
        // Window y runs downwards from the top edge while canvas units count from the centre, so
        // (Width, 0) becomes half the canvas size on both axes.
        Assert.Equal(corner, zoom.ScreenSize);
        Assert.Equal(GameScene.ReferenceHeight / 2f, zoom.ScreenSize.Y, 1);
    }

    /// <summary>
    /// The limit is ScreenSize x (scale - 1). At scale 2, a drag of 1000 pixels asks for 100 and is
    /// held at 5 and 9. At scale 0.5 the limits are -2.5 and -4.5, and the picture ends at 2.5 and
    /// 4.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 400f, 300f, 0f, 0f)]     // both limits 0: the picture is held at 0
    [InlineData(0.5f, 0.5f, -400f, -300f, 2.5f, 4.5f)] // a negative limit: the two tests in their order end at ScreenSize x (1 - scale)
    [InlineData(2f, 2f, 1000f, 1000f, 5f, 9f)]
    [InlineData(2f, 2f, -1000f, -1000f, -5f, -9f)]
    [InlineData(2f, 2f, 20f, -30f, 2f, -3f)]     // within the limits a drag moves a tenth of its pixels
    public void A_one_finger_drag_pans_within_limits_that_grow_with_the_scale(float sx, float sy, float dx, float dy, float x, float y)
    {
        var (host, zoom, picture) = Picture();
        zoom.parentObject!.Transform.LocalScale = new Vector3(sx, sy, 1);
        Drag(host, new Vector2(0, 0), new Vector2(dx, dy));
        var p = picture.Transform.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    /// <summary>
    /// One step is 0.05, as 1 to 1.05 shows. From 9.98 it would reach 10.03 and is held at 10; from
    /// 0.12 it would reach 0.07 and is held at 0.1.
    /// </summary>
    [Theory]
    [InlineData(9.98f, 30f, 10f)]  // spreading past the upper bound lands on it
    [InlineData(0.12f, -30f, 0.1f)] // closing past the lower bound lands on it
    [InlineData(1f, 30f, 1.05f)]
    public void Two_fingers_step_the_scale_by_a_fixed_amount_within_the_bounds(float start, float spread, float expected)
    {
        var (host, zoom, _) = Picture(multiTouch: true);
        var pivot = zoom.parentObject!.Transform;
        pivot.LocalScale = new Vector3(start, start, 1);
        host.PointerDown(new Vector2(-100, 0), 0);
        host.PointerDown(new Vector2(100, 0), 1);
        // This step lets the component see both fingers at rest, 200 apart. The moves then change
        // that distance to 260, or to 140 when spread is -30.
        host.Step();
        host.PointerMove(new Vector2(-100 - spread, 0), 0);
        host.PointerMove(new Vector2(100 + spread, 0), 1);
        host.Step();
        Assert.Equal(expected, pivot.LocalScale.X);
        Assert.Equal(expected, pivot.LocalScale.Y);
        Assert.Equal(1f, pivot.LocalScale.Z);
    }

    [Fact]
    public void Without_multi_touch_two_fingers_never_zoom_and_a_double_tap_still_resets()
    {
        var (host, zoom, picture) = Picture();
        var pivot = zoom.parentObject!.Transform;
        pivot.LocalScale = new Vector3(2, 2, 1);
        host.PointerDown(new Vector2(-100, 0), 0);
        host.PointerDown(new Vector2(100, 0), 1);
        host.Step();
        host.PointerMove(new Vector2(-200, 0), 0);
        host.PointerMove(new Vector2(200, 0), 1);
        host.Step();
        // Both fingers are lifted before the drag below, which must begin as a new one-finger
        // gesture.
        host.PointerUp(0);
        host.PointerUp(1);
        host.Step();
        Assert.Equal(new Vector3(2, 2, 1), pivot.LocalScale);

        // Moves the picture off its start, so that the reset has a position to restore as well as
        // a scale.
        Drag(host, Vector2.Zero, new Vector2(30, 30));
        Assert.NotEqual(Vector3.Zero, picture.Transform.Position);
        host.Tap(new Vector2(5, 5));
        host.Tap(new Vector2(5, 5));
        Assert.Equal(Vector3.One, pivot.LocalScale);
        Assert.Equal(zoom.originalPos, picture.Transform.Position);
        Assert.Equal(new Vector3(-zoom.originalPos.X, -zoom.originalPos.Y, zoom.originalPos.Z), pivot.Position);
    }

    [Fact]
    public void Ctrl_and_the_wheel_zoom_a_step_per_notch_about_the_pointer_keeping_the_picture_in_place()
    {
        var (host, zoom, picture) = Picture();
        var pivot = zoom.parentObject!.Transform;
        // At scale 1 the centred picture's local (100, 100) is also the canvas point under the
        // pointer. The same local point is transformed again after the zoom.
        var before = Vector3.Transform(new Vector3(100, 100, 0), picture.Transform.WorldMatrix);
        host.ControlHeld = true;
        host.Scroll(new Vector2(100, 100), 2);
        host.Step();
        // Two notches of 0.05 each. Scaling about the centre alone would carry the point to 110,
        // so the check below needs the zoom to make up for that shift.
        Assert.Equal(1.1f, pivot.LocalScale.X, 4);
        Assert.Equal(new Vector3(100, 100, 0), Pinchzoominout.prevPos);
        // The point under the pointer stays where it was.
        var after = Vector3.Transform(new Vector3(100, 100, 0), picture.Transform.WorldMatrix);
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);

        host.ControlHeld = false;
        host.Scroll(new Vector2(100, 100), -1);
        // Had this notch counted, the scale would have gone back to 1.05.
        host.Step();
        Assert.Equal(1.1f, pivot.LocalScale.X, 4); // the wheel alone does not zoom
    }

    [Fact]
    public void On_a_canvas_seen_through_a_preview_ctrl_and_the_wheel_zoom_about_the_point_under_the_pointer_in_the_preview()
    {
        var host = new HeadlessHost();
        // A recorder-like canvas of 720 x 1280 drawn by its camera, shown at a quarter size right of the window's centre.
        var recorder = host.Scene.CreateObject("Recorder", isUi: true);
        var camera = recorder.AddComponent<Pulsereel.Engine.Rendering.Camera>();
        camera.Width = 72;
        camera.Height = 128;
        var recorderCanvas = recorder.AddComponent<Canvas>();
        recorderCanvas.RenderCamera = camera;
        // The canvas is laid out in 720 x 1280 units although its camera draws only 72 x 128
        // pixels; the expected pointer position is in the canvas's units.
        recorderCanvas.ReferenceSize = new Vector2(720, 1280);
        var holder = host.Scene.CreateObject("Holder", recorder, isUi: true);
        var picture = host.Scene.CreateObject("Picture", holder, isUi: true);
        picture.Rect!.SizeDelta = new Vector2(720, 1280);
        var zoom = picture.AddComponent<Pinchzoominout>();
        var window = host.Scene.CreateObject("Window", isUi: true);
        window.AddComponent<Canvas>();
        var preview = host.Scene.CreateObject("Preview", window, isUi: true);
        preview.Rect!.SizeDelta = new Vector2(180, 320);
        preview.Rect.AnchoredPosition = new Vector2(200, 0);
        // Showing the camera's target is what ties this preview to the recorder's canvas, and so
        // lets a window position be turned into a point on it.
        preview.AddComponent<RawImage>().Texture = camera.Target;
        host.Step();

        // The pointer on the preview's upper right quarter point: (245, 80) in the window is (180, 320) on the recorder.
        host.ControlHeld = true;
        // The preview's centre is at (200, 0), so the pointer is (45, 80) away from it. At a
        // quarter size that is (180, 320) on the recorder.
        host.Scroll(new Vector2(245, 80), 1);
        host.Step();
        Assert.Equal(1.05f, zoom.parentObject!.Transform.LocalScale.X, 4);
        Assert.Equal(180, Pinchzoominout.prevPos.X, 1);
        Assert.Equal(320, Pinchzoominout.prevPos.Y, 1);
    }
}
