/*
 * Measures the wide editing and output panels for overlap and overflow at several window shapes,
 * without opening a real window. Each case builds an AppHarness, sets the window size on its
 * NullGraphicsDevice and steps the host, so that the layout has adapted before any rectangle is
 * read. Bounds then gives each object's rectangle in canvas units, with the origin at the canvas
 * centre and y pointing up, which lets the tests compare edges directly.
 */
using System.Numerics;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.App.Tests.Shell;

/// <summary>The wide arrangements of the editing and output panels at the shapes a window can take: the picture and the controls side by side, none outside the canvas.</summary>
public class WidePanelsTests
{
    /// <summary>
    /// Object names looked up under the editing panel. They must match the scene exactly, as a name
    /// that is not found ends the test with a null reference. A control added to the column is
    /// checked only once it is listed here.
    /// </summary>
    private static readonly string[] Controls = ["History", "Tools", "Lengths", "SongPart", "PhotoStrip", "EffectsHeading", "EffectScrollView", "CreateButton", "FastExportButton", "ExportSizeButton"];

    [Theory]
    [InlineData(1000, 1000)]  // square: the narrowest wide window
    [InlineData(1280, 720)]   // 16:9
    [InlineData(2560, 1080)]  // 21:9
    [InlineData(5120, 1440)]  // 32:9, letterboxed at 2.4:1
    public void The_preview_stands_left_of_every_control_and_everything_stays_in_the_canvas(int width, int height)
    {
        using var app = new AppHarness();
        ((NullGraphicsDevice)app.Scene.Graphics).WindowSize = (width, height);
        // The new size reaches the layout during a step, so nothing may be measured before this.
        app.Host!.Step();
        Assert.True(app.Scene.Find("MainCanvas")!.GetComponent<WideLayout>()!.IsWide);
        var canvas = app.Scene.ReferenceSize;
        var editing = app.Panel(Panels.Editing);
        var preview = Bounds(editing.FindChild("PreviewFrame")!);
        // The preview keeps the portrait video shape, 0.5625 wide to 1 high, within 0.01. At the
        // least allowed height of 700 units it is about 394 wide.
        Assert.Equal(9f / 16f, preview.Width / preview.Height, 0.01f);
        Assert.True(preview.Height >= 700, $"the preview is {preview.Height} units high");
        foreach (var name in Controls)
        {
            var control = Bounds(editing.FindChild(name)!);
            Assert.True(control.XMin > preview.XMax, $"{name} ({control}) is not right of the preview ({preview})");
            // The canvas runs from minus half to plus half its size on each axis. The top 110
            // units belong to the header, so a control must end below them.
            Assert.True(control.XMax <= canvas.X / 2 && control.YMin >= -canvas.Y / 2 && control.YMax <= canvas.Y / 2 - 110,
                $"{name} ({control}) leaves the canvas ({canvas}) or reaches into the header");
        }
        // The controls of the column do not cover one another.
        var boxes = Controls.Select(n => (Name: n, Box: Bounds(editing.FindChild(n)!))).ToList();
        // The ordinal name comparison takes each pair once and never pairs a control with itself:
        // ten names give 45 pairs. The comparisons are strict, so boxes that only touch do not
        // overlap.
        foreach (var a in boxes)
            foreach (var b in boxes.Where(b => string.CompareOrdinal(a.Name, b.Name) < 0))
                Assert.False(a.Box.XMin < b.Box.XMax && b.Box.XMin < a.Box.XMax && a.Box.YMin < b.Box.YMax && b.Box.YMin < a.Box.YMax,
                    $"{a.Name} ({a.Box}) and {b.Name} ({b.Box}) overlap");
    }

    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_output_panels_video_stands_beside_its_controls_and_the_share_banner_covers_none_of_them(int width, int height)
    {
        using var app = new AppHarness();
        ((NullGraphicsDevice)app.Scene.Graphics).WindowSize = (width, height);
        app.Host!.Step();
        app.Manager.DisableAllExceptMe(app.Panel(Panels.Output));
        var ads = app.Scene.Services.Get<Pulsereel.App.Ads.AdsManager>()!;
        ads.RequestBannerSharePanel();
        ads.ShowBanner();
        // Another step is needed after switching the panel and showing the banner, so that the
        // layout takes both in before it is measured.
        app.Host.Step();
        var output = app.Panel(Panels.Output);
        var video = Bounds(output.FindChild("VideoArea")!);
        Assert.True(video.Height > 640, $"the video is {video.Height} units high, no larger than in the phone column");
        var banner = Bounds(app.Scene.Find("AdsOverlay")!.FindChild("Column")!.FindChild("Banner")!);
        foreach (var name in new[] { "VideoArea", "ShareRow", "RequestVideoButton", "NewVideoButton" })
        {
            var control = Bounds(output.FindChild(name)!);
            // The banner lies below the controls, so each one's lower edge must be at or above the
            // banner's top edge. Touching is allowed.
            Assert.True(control.YMin >= banner.YMax, $"{name} ({control}) reaches down into the banner ({banner})");
            Assert.True(control.XMin >= -app.Scene.ReferenceSize.X / 2 && control.XMax <= app.Scene.ReferenceSize.X / 2, $"{name} ({control}) leaves the canvas");
            // The video area is in the list for the banner and canvas checks, but it cannot stand
            // to the right of itself.
            if (name != "VideoArea") Assert.True(control.XMin > video.XMax, $"{name} ({control}) is not beside the video ({video})");
        }
    }

    /// <summary>An object's layout rectangle in canvas units.</summary>
    private static Rect Bounds(SceneObject o)
    {
        var r = o.Rect!;
        // Two opposite corners are enough for an object that is not rotated. Min and Abs put them
        // in order, so a mirrored scale still gives a positive size.
        var a = Vector3.Transform(new Vector3(r.Rect.XMin, r.Rect.YMin, 0), r.WorldMatrix);
        var b = Vector3.Transform(new Vector3(r.Rect.XMax, r.Rect.YMax, 0), r.WorldMatrix);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}
