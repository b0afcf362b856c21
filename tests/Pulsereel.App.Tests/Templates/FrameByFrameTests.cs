using System.Numerics;
using Pulsereel.App.Session;
using Pulsereel.App.Templates;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Templates;

/// <summary>
/// Every frame the window presents while a template opens and while the list comes back, read back and looked at:
/// a flash of one or two frames is missed by a test that samples the window now and then.
/// </summary>
[Collection(WindowCollection.Name)]
public class FrameByFrameTests
{
    [SkippableFact]
    public void A_video_template_opens_without_a_white_preview_and_the_list_comes_back_without_pictureless_rows()
    {
        Display.Require();
        // Night Drive has a background video, drawn on a white surface; the others make the list longer than the view.
        using var tour = WindowTour.OnSampleContent("Pulsereel frames", "frames", "templates/Night Drive", "templates/Neon Pulse",
            "templates/Solo Spotlight", "templates/Pure Beat", "templates/Photo Grid", "templates/Split Duo", "templates/Beat Cut", "effects/Glow");
        var app = tour.App;
        var gm = app.Manager;
        var count = tour.Built!.Templates.Count;
        List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()!).ToList();
        Assert.True(tour.RunUntil(() => Items().Count == count && Items().All(i => i.thumbImage is { Width: > 1 }), 60));
        var pipeline = FramePipeline.For(app.Scene);

        // Opening: every frame of the editing panel shows the preview mostly not white.
        var preview = gm.allObjects[Panels.Editing].FindChild("PreviewFrame")!.FindChild("RecorderView")!.Rect!;
        var worstWhite = 0.0;
        var editingFrames = 0;
        tour.Window.Graphics.EachWindowFrame = (px, w, h) =>
        {
            if (!gm.allObjects[Panels.Editing].ActiveSelf) return;
            editingFrames++;
            worstWhite = Math.Max(worstWhite, WhiteShare(px, w, h, WindowRect(pipeline, preview)));
        };
        var nightDrive = Items().Single(i => i.assetName == "Night Drive");
        nightDrive.SceneObject.GetComponent<Button>()!.Click();
        tour.RunUntil(() => app.Scene.Find("Close") is not null, 1);
        app.Scene.Find("Close")?.GetComponent<Button>()?.Click();
        Assert.True(tour.RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf, 30));
        tour.RunFor(1.5);
        tour.Shot("night-drive-open");
        Assert.True(editingFrames > 5, $"only {editingFrames} frames of the editing panel were seen");
        Assert.True(worstWhite < 0.25, $"a frame showed {worstWhite:P0} of the preview white");

        // Coming back: the list is pinned to its end as a user scrolling down while it fills; no row in view lacks its picture.
        var scroll = Ancestors(gm.TemplateContentHolder!).Select(o => o.GetComponent<ScrollView>()).First(s => s is not null)!;
        var listFrames = 0;
        var faults = new List<string>();
        tour.Window.Graphics.EachWindowFrame = (px, w, h) =>
        {
            if (!gm.allObjects[Panels.TemplateList].ActiveSelf) return;
            listFrames++;
            foreach (var item in gm.TemplateContentHolder!.Children.Where(c => c.ActiveInHierarchy && !c.IsDestroyPending))
            {
                var picture = item.GetChild(0).GetChild(0).Rect!;
                var (x0, y0, x1, y1) = WindowRect(pipeline, picture);
                if (y0 < 0 || y1 >= h || x0 < 0 || x1 >= w) continue; // not wholly in view
                // A quarter down the picture: the thumbnails' gradients, clear of their titles.
                var (r, g, b) = Screenshots.Pixel(px, w, (x0 + x1) / 2, y0 + (y1 - y0) / 4);
                if (r > 235 && g > 235 && b > 235) faults.Add($"frame {listFrames}: {item.Name} drawn white");
            }
        };
        Keyboard.Press("Pulsereel frames", "Escape");
        tour.Window.Run(app.Scene, _ =>
        {
            scroll.VerticalPosition = 0;
            return !(gm.allObjects[Panels.TemplateList].ActiveSelf && Items().Count == count && Items().All(i => i.SceneObject.ActiveSelf && i.thumbImage is { Width: > 1 }))
                   || listFrames < 3;
        });
        tour.Shot("list-again");
        tour.Window.Graphics.EachWindowFrame = null;
        Assert.True(listFrames > 0);
        Assert.Empty(faults);
    }

    private static IEnumerable<SceneObject> Ancestors(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent) yield return p;
    }

    /// <summary>The object's rectangle in window pixels (x0, y0 top-left, x1, y1 bottom-right).</summary>
    private static (int X0, int Y0, int X1, int Y1) WindowRect(FramePipeline pipeline, RectTransform rect)
    {
        var r = rect.Rect;
        var a = pipeline.CanvasToWindow(ToWorld(rect, new Vector2(r.XMin, r.YMax)));
        var b = pipeline.CanvasToWindow(ToWorld(rect, new Vector2(r.XMax, r.YMin)));
        return ((int)Math.Min(a.X, b.X), (int)Math.Min(a.Y, b.Y), (int)Math.Max(a.X, b.X), (int)Math.Max(a.Y, b.Y));
    }

    private static Vector2 ToWorld(RectTransform rect, Vector2 local)
    {
        var v = Vector3.Transform(new Vector3(local, 0), rect.WorldMatrix);
        return new Vector2(v.X, v.Y);
    }

    private static double WhiteShare(byte[] px, int w, int h, (int X0, int Y0, int X1, int Y1) area)
    {
        int white = 0, all = 0;
        for (var y = Math.Max(0, area.Y0); y < Math.Min(h, area.Y1); y += 2)
            for (var x = Math.Max(0, area.X0); x < Math.Min(w, area.X1); x += 2)
            {
                var i = (y * w + x) * 4;
                all++;
                if (px[i] > 235 && px[i + 1] > 235 && px[i + 2] > 235) white++;
            }
        return all == 0 ? 0 : (double)white / all;
    }
}
