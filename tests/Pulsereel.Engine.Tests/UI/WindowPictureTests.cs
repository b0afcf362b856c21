using System.Numerics;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;

namespace Pulsereel.Engine.Tests.UI;

/// <summary>
/// The window of a device that keeps its picture is drawn only when what it shows changes, and only around the change;
/// lists draw only the rows in view.
/// </summary>
public class WindowPictureTests
{
    /// <summary>A device that keeps the window's picture, counting the regions it is asked to draw and the draws.</summary>
    private sealed class KeepingDevice : IGraphicsDevice
    {
        public List<(int X, int Y, int Width, int Height)> Regions { get; } = new();
        public int Draws { get; private set; }
        public bool KeepsWindowPicture => true;
        public (int Width, int Height) WindowSize { get; set; } = (720, 1280);
        public int CameraRenders { get; private set; }
        public void BeginTarget(RenderTexture? target, Color clear) { if (target is not null) CameraRenders++; }
        public void BeginWindowRegion((int X, int Y, int Width, int Height) region, Color clear) => Regions.Add(region);
        public void EndTarget() { }
        public void SetClip((int X, int Y, int Width, int Height)? clip) { }
        public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, Material? material, double time) => Draws++;
        public void DrawText(in TextDrawing text) => Draws++;
        public float MeasureText(Font font, string text, float fontSize) => text.Length * fontSize * 0.5f;
        public void ReadPixels(RenderTexture target, Span<byte> rgba) => rgba.Clear();
        public void Release(Texture texture) { }
    }

    private static (HeadlessHost Host, KeepingDevice Device, SceneObject Canvas) Window()
    {
        var device = new KeepingDevice();
        var host = new HeadlessHost(new GameScene(device));
        var canvas = host.Scene.CreateObject("canvas", isUi: true);
        canvas.AddComponent<Canvas>();
        var background = host.Scene.CreateObject("background", canvas);
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.FromHex("#101018");
        return (host, device, canvas);
    }

    private static bool Inside((int X, int Y, int Width, int Height) inner, (int X, int Y, int Width, int Height) outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    [Fact]
    public void A_still_window_is_drawn_once_and_a_change_draws_the_box_around_it_only()
    {
        var (host, device, canvas) = Window();
        var red = UiBoxes.Box(host.Scene, canvas, "red", new Vector2(-200, 400), new Vector2(100, 100), Color.Red);
        var label = host.Scene.CreateObject("label", canvas);
        label.Rect!.AnchoredPosition = new Vector2(0, -400);
        label.Rect.SizeDelta = new Vector2(400, 80);
        var text = label.AddComponent<Text>();
        text.Value = "Hello";
        host.Step(10);
        Assert.Equal([(0, 0, 720, 1280)], device.Regions);
        Assert.False(host.Pipeline.WindowDrawn);

        red.Color = Color.Blue;
        host.Step();
        Assert.True(host.Pipeline.WindowDrawn);
        // The box at (110..210, 190..290) in window pixels, a pixel of slack around it.
        Assert.Equal((109, 189, 102, 102), device.Regions[^1]);
        host.Step(5);
        Assert.Equal(2, device.Regions.Count);

        text.Value = "Hello again";
        host.Step();
        Assert.Equal(3, device.Regions.Count);
        Assert.True(Inside(device.Regions[^1], (0, 950, 720, 180)), $"{device.Regions[^1]} is around the label");

        // Something that comes draws again; a new picture texture version too.
        var photo = host.Scene.CreateObject("photo", canvas);
        photo.Rect!.SizeDelta = new Vector2(200, 200);
        var thumbnail = new Texture(4, 4);
        photo.AddComponent<RawImage>().Texture = thumbnail;
        host.Step();
        Assert.Equal(4, device.Regions.Count);
        host.Step(3);
        Assert.Equal(4, device.Regions.Count);
        thumbnail.SetPixels(new byte[8 * 8 * 4], 8, 8);
        host.Step();
        Assert.Equal(5, device.Regions.Count);
        Assert.Equal((259, 539, 202, 202), device.Regions[^1]);

        // A window of another size, and a request, draw it whole.
        device.WindowSize = (450, 800);
        host.Step();
        host.Scene.RequestRedraw();
        host.Step();
        Assert.Equal([(0, 0, 450, 800), (0, 0, 450, 800)], device.Regions[^2..]);
    }

    [Fact]
    public void A_paced_graphic_is_drawn_at_its_rate_and_a_change_of_its_neighbour_leaves_it_as_shown()
    {
        var (host, device, canvas) = Window();
        var glow = UiBoxes.Box(host.Scene, canvas, "glow", Vector2.Zero, new Vector2(600, 600), Color.White);
        glow.MaxRedrawRate = 10;
        var other = UiBoxes.Box(host.Scene, canvas, "other", new Vector2(0, 500), new Vector2(100, 100), Color.Red);
        host.Step();
        var first = device.Regions.Count;
        // One simulated second at 60 frames, the glow changing in every frame: about ten drawings, not sixty.
        for (var i = 0; i < 60; i++)
        {
            glow.Color = new Color(1, 1, 1, 0.5f + i / 200f);
            host.Step();
        }
        Assert.InRange(device.Regions.Count - first, 8, 11);

        // Between its turns, a change beside it draws its own box only: the glow stays as it was shown.
        host.Step(6);
        var before = device.Regions.Count;
        glow.Color = new Color(1, 1, 1, 0.2f);
        host.Step();
        other.Color = Color.Green;
        host.Step();
        var region = device.Regions[^1];
        Assert.True(device.Regions.Count - before is 1 or 2);
        Assert.True(region.Width <= 102 && region.Height <= 102, $"{region} is the neighbour's box");
    }

    [Fact]
    public void What_an_opaque_cover_hides_draws_nothing_and_a_shader_on_time_draws_every_frame()
    {
        var (host, device, canvas) = Window();
        var under = UiBoxes.Box(host.Scene, canvas, "under", Vector2.Zero, new Vector2(200, 200), Color.Red);
        var cover = host.Scene.CreateObject("cover", canvas);
        cover.Rect!.Stretch();
        cover.AddComponent<Image>().Color = Color.FromHex("#0E0E16");
        host.Step(3);
        var count = device.Regions.Count;
        for (var i = 0; i < 10; i++)
        {
            under.Color = new Color(i / 10f, 0, 0, 1);
            host.Step();
        }
        Assert.Equal(count, device.Regions.Count);

        var animated = UiBoxes.Box(host.Scene, canvas, "animated", Vector2.Zero, new Vector2(100, 100), Color.White);
        animated.Material = new Material(new Shader("pulse", "#version 330\nuniform float _Time;\nout vec4 c;\nvoid main() { c = vec4(sin(_Time)); }"));
        host.Step();
        count = device.Regions.Count;
        host.Step(10);
        Assert.Equal(count + 10, device.Regions.Count);
    }

    [Fact]
    public void Rows_of_a_scrolled_list_outside_its_viewport_are_not_drawn()
    {
        var (host, device, canvas) = Window();
        var viewport = host.Scene.CreateObject("viewport", canvas);
        viewport.Rect!.SizeDelta = new Vector2(600, 400);
        viewport.AddComponent<Mask>();
        viewport.AddComponent<Image>().Color = Color.Black;
        var content = host.Scene.CreateObject("content", viewport);
        content.Rect!.SizeDelta = new Vector2(600, 100 * 40);
        content.Rect.AnchoredPosition = new Vector2(0, -(100 * 40 - 400) / 2f);
        for (var i = 0; i < 40; i++)
        {
            var row = UiBoxes.Box(host.Scene, content, $"row{i}", new Vector2(0, 100 * 40 / 2f - 50 - 100 * i), new Vector2(600, 90), Color.FromHex("#808080"));
            UiBoxes.Box(host.Scene, row.SceneObject, "thumb", Vector2.Zero, new Vector2(80, 80), Color.White);
        }
        host.Step();
        // Background, viewport, and the four rows in view with their thumbnails (a row cut by the edge counts).
        Assert.InRange(device.Draws, 2 + 4 * 2, 2 + 5 * 2);
    }

    /// <summary>A window whose preview shows a camera's picture, the camera rendering only while shown.</summary>
    private static (HeadlessHost Host, KeepingDevice Device, SceneObject Canvas, Camera Camera) ShownCamera(float maxShownRate)
    {
        var (host, device, canvas) = Window();
        var cameraObject = host.Scene.CreateObject("recorder", isUi: true);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Width = 72;
        camera.Height = 128;
        camera.RendersOnlyWhenShown = true;
        camera.MaxShownRate = maxShownRate;
        cameraObject.AddComponent<Canvas>().RenderCamera = camera;
        UiBoxes.Box(host.Scene, cameraObject, "inside", Vector2.Zero, new Vector2(100, 100), Color.Red);
        var preview = host.Scene.CreateObject("preview", canvas);
        preview.Rect!.SizeDelta = new Vector2(360, 640);
        preview.AddComponent<RawImage>().Texture = camera.Target;
        return (host, device, canvas, camera);
    }

    [Fact]
    public void A_camera_that_renders_only_when_shown_rests_while_its_picture_is_hidden_unless_a_recording_takes_its_frames()
    {
        var (host, device, canvas, camera) = ShownCamera(maxShownRate: 0);

        host.Step(5);
        Assert.Equal(5, device.CameraRenders);
        // Under a panel's cover the preview is not drawn, so its camera does not render.
        var cover = host.Scene.CreateObject("cover", canvas);
        cover.Rect!.Stretch();
        cover.AddComponent<Image>().Color = Color.Black;
        host.Step(5);
        Assert.Equal(5, device.CameraRenders);
        // A recording takes every frame, shown or not.
        var frames = 0;
        void Take(Camera c, double t) => frames++;
        camera.FrameRendered += Take;
        host.Step(3);
        Assert.Equal((8, 3), (device.CameraRenders, frames));
        camera.FrameRendered -= Take;
        cover.SetActive(false);
        host.Step(2);
        Assert.Equal(10, device.CameraRenders);
    }

    [Fact]
    public void A_shown_camera_renders_at_its_own_rate_a_recording_every_frame_and_a_whole_redraw_at_once()
    {
        var (host, device, canvas, camera) = ShownCamera(maxShownRate: 30);

        // Frames of 1/60 s: the preview renders every other one.
        host.Step(10);
        Assert.Equal(5, device.CameraRenders);
        var frames = 0;
        void Take(Camera c, double t) => frames++;
        camera.FrameRendered += Take;
        host.Step(4);
        Assert.Equal((9, 4), (device.CameraRenders, frames));
        camera.FrameRendered -= Take;
        // Rendered in the frame before, but a whole redraw (a capture) renders the preview as it is now.
        host.Scene.RequestRedraw();
        host.Step(1);
        Assert.Equal(10, device.CameraRenders);
    }
}
