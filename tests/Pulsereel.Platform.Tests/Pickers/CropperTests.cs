/*
 * Drives DesktopImageCropper in a headless scene with pointer, wheel and key input, and checks
 * both the selection and the answer given to the caller. Show opens the cropper and waits for the
 * picture, the tests act on controls found by name through Centre and Drag, and Done confirms and
 * returns the answer. Answers collect in one list that the helpers share; xUnit builds a new
 * instance for each test case, so the list starts empty.
 */
using System.Numerics;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Pickers;

namespace Pulsereel.Platform.Tests.Pickers;

public class CropperTests
{
    private readonly HeadlessHost _host = new();
    private readonly DesktopImageCropper _cropper;
    /// <summary>
    /// Filled by the callback that Show passes. Done waits for a count of exactly one, so it suits
    /// one answered crop per test.
    /// </summary>
    private readonly List<(bool Success, Texture? Cropped)> _answers = new();

    public CropperTests() => _cropper = new DesktopImageCropper(_host.Scene, "/data");

    private CropperOverlay Show(Texture picture, float aspect, bool oval = false, bool autoZoom = false)
    {
        // Equal minimum and maximum ratios fix the selection's shape. The last callback leaves
        // width and height as they are, so the cropped texture can be compared with the
        // selection's own pixel size.
        _cropper.Show(picture, (ok, _, cropped) => _answers.Add((ok, cropped)),
            new CropSettings { SelectionMinAspectRatio = aspect, SelectionMaxAspectRatio = aspect, OvalSelection = oval, AutoZoom = autoZoom },
            (ref int w, ref int h) => { });
        var overlay = _cropper.Overlay!;
        Assert.True(_host.RunUntil(() => overlay.PictureShown, 5, realTime: true));
        _host.Step(30); // the view settles
        return overlay;
    }

    private Vector2 Centre(string name)
    {
        // The rectangle's centre is in local units; the world matrix turns it into the world
        // position the pointer calls are given here.
        var r = _host.Scene.Find(name)!.Rect!;
        var w = Vector3.Transform(new Vector3(r.Rect.Center, 0), r.WorldMatrix);
        return new Vector2(w.X, w.Y);
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        _host.PointerDown(from);
        _host.Step();
        // Five moves with a frame after each let the cropper see a drag in progress and not a
        // jump. The last step has i / 5f = 1 and lands on the target.
        for (var i = 1; i <= 5; i++)
        {
            _host.PointerMove(Vector2.Lerp(from, to, i / 5f));
            _host.Step();
        }
        _host.PointerUp();
        _host.Step();
    }

    private (bool Success, Texture? Cropped) Done()
    {
        _host.Tap(Centre("DoneButton"));
        Assert.True(_host.RunUntil(() => _answers.Count == 1, 5, realTime: true));
        return _answers[0];
    }

    [Fact]
    public void The_selection_starts_as_the_largest_rectangle_of_the_slot_shape_and_done_gives_its_pixel_size()
    {
        var overlay = Show(PickerFixtures.Quadrants(400, 300), 1.5f);
        Assert.Equal(1.5f, overlay.Selection.Aspect);
        // The full width is the limit: 400 / 1.5 = 266.7, rounded to 267. Using the full height of
        // 300 would need a width of 450.
        Assert.Equal((400, 267), overlay.Selection.PixelSize);
        // Passes both when the oval is missing from the scene and when it is there but inactive.
        Assert.False(_host.Scene.Find("Oval") is { ActiveInHierarchy: true });
        var (ok, cropped) = Done();
        Assert.True(ok);
        Assert.Equal((400, 267), (cropped!.Width, cropped.Height));
        Assert.False(_cropper.IsOpen);
    }

    [Fact]
    public void Dragging_a_corner_resizes_at_the_aspect_and_dragging_inside_moves_to_a_corner_of_the_picture()
    {
        var overlay = Show(PickerFixtures.Quadrants(400, 400), 1f, oval: true);
        Assert.True(_host.Scene.Find("Oval")!.ActiveInHierarchy);
        Assert.Equal((400, 400), overlay.Selection.PixelSize);
        // The lower-right corner half way in: a square of about half the side.
        var corner = Centre("Corner2");
        var topLeft = Centre("Corner0");
        Drag(corner, Vector2.Lerp(topLeft, corner, 0.5f));
        var (w, h) = overlay.Selection.PixelSize;
        Assert.Equal(w, h);
        // Half of 400 is 200; the margin of 20 allows for the drag not mapping to an exact pixel,
        // while the equality above allows none between the sides.
        Assert.InRange(w, 180, 220);
        // Then the selection dragged far down and right ends in the picture's bottom-right corner.
        Drag(Centre("Edge0") - new Vector2(0, 40), Centre("Edge0") + new Vector2(600, -1000));
        // 400 - w is the furthest origin that keeps the selection inside the picture, for example
        // 200 for a side of 200. The drag goes well beyond it, so this also shows that the
        // selection is held at the edge.
        Assert.Equal((400 - w, 400 - h), (overlay.Selection.PixelRect.X, overlay.Selection.PixelRect.Y));
        var (ok, cropped) = Done();
        Assert.True(ok);
        Assert.Equal((w, h), (cropped!.Width, cropped.Height));
        // With a side of 200 this is picture pixel 205, 205, just past the middle where white
        // begins.
        Assert.Equal((255, 255, 255, 255), PickerFixtures.Pixel(cropped, 5, 5)); // the white bottom-right quadrant
    }

    [Fact]
    public void The_wheel_scales_the_selection_and_auto_zoom_brings_it_close()
    {
        var overlay = Show(PickerFixtures.Quadrants(400, 300), 1f, autoZoom: true);
        var fit = overlay.ViewScale;
        _host.Scroll(Centre("View"), -5);
        _host.Step(40);
        // The square selection starts at the shorter side, 300, so it must have shrunk below 225.
        Assert.True(overlay.Selection.PixelSize.Width < 300 * 0.75);
        Assert.Equal(overlay.Selection.PixelSize.Width, overlay.Selection.PixelSize.Height);
        Assert.True(overlay.ViewScale > fit * 1.2f, "the view zoomed in on the smaller selection");
    }

    [Theory]
    [InlineData("button")]
    [InlineData("escape")]
    public void Cancel_and_Escape_answer_with_no_picture(string how)
    {
        Show(PickerFixtures.Quadrants(100, 100), 1f);
        if (how == "button") _host.Tap(Centre("CancelButton"));
        else
        {
            _host.PressKey(Key.Escape);
            _host.Step();
        }
        // Comparing the whole list also proves that the answer came once.
        Assert.Equal([(false, (Texture?)null)], _answers);
        Assert.False(_cropper.IsOpen);
        Assert.Equal(Path.Combine("/data", "picker-temp"), _cropper.TemporaryFolder); // the folder the recording clears
    }
}
