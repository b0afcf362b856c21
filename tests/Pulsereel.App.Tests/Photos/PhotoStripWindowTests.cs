/*
 * Drives the app in a real window from a clicked template to a finished photo pick, then judges
 * the result by pixels read from a still of that window. A fake gallery and a fake cropper stand
 * in for the pickers, and each must hold a pending callback before the test answers it. The same
 * red and blue picture serves as the gallery's file and as the crop result, so the colours read in
 * the tile tell which part of the photo, if any, lies at a point.
 */
using System.Numerics;
using Pulsereel.App.Photos;
using Pulsereel.App.Session;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Photos;

/// <summary>The photo strip's tile in a real window, after a photo is picked for its slot.</summary>
[Collection(WindowCollection.Name)]
public class PhotoStripWindowTests
{
    [SkippableFact]
    public void A_picked_photo_shows_whole_in_its_tile_on_the_tile_s_own_card()
    {
        Display.Require();
        using var tour = WindowTour.OnSampleContent("Pulsereel strip", "strip", "templates/Neon Pulse");
        var gm = tour.Gm;
        var gallery = new FakeGallery();
        var cropper = new FakeCropper();
        tour.App.Scene.Services.Add<Platform.Pickers.IGalleryPicker>(gallery);
        tour.App.Scene.Services.Add<Platform.Pickers.IImageCropper>(cropper);
        Assert.True(tour.StepUntil(() => gm.TemplateContentHolder!.ChildCount == 1
            && gm.TemplateContentHolder.GetChild(0).GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName.Length > 0));
        gm.TemplateContentHolder!.GetChild(0).GetComponent<Button>()!.Click();
        // Either the editing panel or an object named "Close" may come first. The close button is
        // clicked only if it exists, and the next wait also asks for a strip child because
        // GetChild(0) is read from it.
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf || tour.App.Scene.Find("Close") is not null));
        tour.App.Scene.Find("Close")?.GetComponent<Button>()?.Click();
        Assert.True(tour.StepUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.photoHolder!.ChildCount > 0));

        // A wide photo: its left half red, its right half blue.
        const int w = 400, h = 200;
        var pixels = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            // i % w is the column: 199 is still red, 200 is the first blue one. Green stays 0 in
            // both halves, which the margin check below relies on.
            var leftHalf = i % w < w / 2;
            pixels[i * 4] = (byte)(leftHalf ? 230 : 20);
            pixels[i * 4 + 2] = (byte)(leftHalf ? 20 : 230);
            pixels[i * 4 + 3] = 255;
        }
        // The fake gallery loads null for a path it does not know, so the picture is entered
        // before the answer.
        gallery.Files["/pictures/wide.png"] = new Texture(w, h, pixels, "wide");
        var tile = gm.photoHolder!.GetChild(0);
        tile.GetComponent<PickImage>()!.ImageClicked();
        gallery.Answer("/pictures/wide.png");
        Assert.True(tour.StepUntil(() => cropper.IsOpen, 300));
        cropper.Answer(new Texture(w, h, pixels, "cropped"));
        tour.Step(30);
        var shot = tour.Still();
        tour.Shot("tile", shot);

        // The tile in window pixels; the fitted photo fills its middle band, the card shows above and below it.
        var pipeline = FramePipeline.For(tour.App.Scene);
        var rect = tile.Rect!.Rect;
        // Takes fractions of the tile's rectangle, so (0.25, 0.5) is the middle of its left half,
        // and goes from local to world to window coordinates.
        Vector2 At(float u, float v)
        {
            var p = Vector3.Transform(new Vector3(rect.XMin + u * rect.Width, rect.YMin + v * rect.Height, 0), tile.Rect.WorldMatrix);
            return pipeline.CanvasToWindow(new Vector2(p.X, p.Y));
        }
        var width = tour.Window.WindowedSize.Width;
        (byte R, byte G, byte B) Pixel(float u, float v)
        {
            var at = At(u, v);
            return Screenshots.Pixel(shot, width, (int)at.X, (int)at.Y);
        }
        var left = Pixel(0.25f, 0.5f);
        var right = Pixel(0.75f, 0.5f);
        Assert.True(left.R > 150 && left.B < 100, $"the photo's left half is ({left.R}, {left.G}, {left.B}) in the tile");
        Assert.True(right.B > 150 && right.R < 100, $"the photo's right half is ({right.R}, {right.G}, {right.B}) in the tile");
        foreach (var v in new[] { 0.12f, 0.88f })
        {
            // Photo pixels would fail here: red minus green is 230 in the left half and 20 in the
            // right, while a grey gives about 0.
            var margin = Pixel(0.5f, v);
            // The card is a grey of the theme; the photo's red behind it tints it.
            Assert.True(margin.R - margin.G < 12, $"the tile's card at {v:P0} of its height shows ({margin.R}, {margin.G}, {margin.B}): part of the photo");
        }
    }
}
