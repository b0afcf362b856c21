using System.Diagnostics;
using System.Numerics;
using Pulsereel.App.Shell;
using Pulsereel.App.Soundtrack;
using Pulsereel.App.Templates;
using Pulsereel.App.Tests.Templates;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;
using Pulsereel.TestSupport;

namespace Pulsereel.App.Tests.Shell;

/// <summary>
/// A landscape window in a real window on the sample content: the list shows more columns than the phone column,
/// the editing panel puts the preview beside its controls, the controls answer the mouse at their wide places, and
/// the window goes back to the phone column when it is made portrait again.
/// </summary>
[Collection(WindowCollection.Name)]
public class WideLayoutTests
{
    private const string Title = "Pulsereel wide";
    // Within the 1280 x 1024 screen the tests run on (a window is kept within 90 % of its monitor).
    private const int Width = 1120, Height = 630;

    [SkippableFact]
    public void A_landscape_window_shows_the_preview_beside_the_controls_and_the_controls_answer_the_mouse()
    {
        Display.Require();
        Skip.IfNot(File.Exists("/usr/bin/xdotool"), "xdotool is not installed (scripts/setup.sh --test installs it)");
        using var tour = WindowTour.OnSampleContent(Title, "wide", s => s.FileChooser = "in-app",
            "templates/Neon Pulse", "templates/Solo Spotlight", "templates/Pure Beat", "effects/Glow");
        var app = tour.App;
        var gm = app.Manager;
        var wide = app.Scene.Find("MainCanvas")!.GetComponent<WideLayout>()!;
        List<TemplatePrefab> Items() => gm.TemplateContentHolder!.Children.Select(c => c.GetComponent<TemplatePrefab>()!).ToList();
        Assert.False(wide.IsWide); // the tour's window opens portrait

        tour.Window.Resize(Width, Height, scaled: false);
        Assert.True(tour.RunUntil(() => wide.IsWide && Items().Count == 3 && Items().All(i => i.thumbImage is { Width: > 1 })));
        tour.RunFor(0.5);
        var (list, w, h) = Capture(tour, "1-list");
        Assert.True((w, h) == (Width, Height), $"the window is {w} x {h}");
        // Three cards in one row (the phone column holds two a row), the third showing its thumbnail.
        var third = WindowRect(app.Scene, Items()[2].SceneObject.GetChild(0));
        Assert.True(Math.Abs(third.Top - WindowRect(app.Scene, Items()[0].SceneObject.GetChild(0)).Top) < 2, "the three cards do not share a row");
        Assert.True(third.Left > WindowRect(app.Scene, Items()[1].SceneObject).Right, "the third card is not beside the second");
        Assert.True(Colourful(list, w, third) > 0.5, "the third card's thumbnail is not drawn");

        // Open the first template with the mouse, past the advert, as a user would.
        Click(tour, Items()[0].SceneObject);
        Assert.True(tour.RunUntil(() => app.Scene.Find("Interstitial")?.FindChild("Close") is not null || gm.allObjects[Panels.Editing].ActiveSelf, 10));
        if (app.Scene.Find("Interstitial")?.FindChild("Close") is { } close)
        {
            Capture(tour, "2-interstitial");
            Click(tour, close);
        }
        Assert.True(tour.RunUntil(() => gm.allObjects[Panels.Editing].ActiveSelf && gm.defaultsound is { IsPlaying: true }
                                        && gm.photoHolder!.Children.Count(c => !c.IsDestroyPending) == Items()[0].no_of_frames
                                        && gm.EffectContentHolder!.ChildCount >= 2, 60));
        tour.RunFor(1);
        var editing = app.Manager.allObjects[Panels.Editing];
        var (px, _, _) = Capture(tour, "3-editing");

        // The preview stands on the left, nearly as tall as the window; the controls beside it, right of it.
        var preview = WindowRect(app.Scene, editing.FindChild("PreviewFrame")!.FindChild("RecorderView")!);
        var photos = WindowRect(app.Scene, editing.FindChild("PhotoStrip")!);
        var effects = WindowRect(app.Scene, editing.FindChild("EffectScrollView")!);
        var create = WindowRect(app.Scene, editing.FindChild("CreateButton")!);
        Assert.True(preview.Height > 0.8 * h, $"the preview is {preview.Height} px of {h} px high");
        Assert.True(preview.Right < photos.Left && preview.Right < effects.Left && preview.Right < create.Left,
            $"the preview ({preview}) is not left of the controls (photos {photos}, effects {effects}, create {create})");
        Assert.True(photos.Right <= w && create.Right <= w, "the controls leave the window");
        // The pixels: the preview shows the running template, the controls region shows the controls.
        Assert.True(Colourful(px, w, preview) > 0.5, "the preview region does not show the template");
        var (r, g, b) = Screenshots.Pixel(px, w, (int)(create.Left + create.Width * 0.7), (int)(create.Top + create.Height / 2));
        Assert.True(Near((r, g, b), Palette.Accent), $"the Create video button's face is ({r}, {g}, {b})");
        var item = WindowRect(app.Scene, gm.photoHolder!.GetChild(0));
        Assert.True(item.Left > preview.Right, "the photo strip's first item is beside the preview");
        Assert.True(Differs(px, w, item, Palette.Background) > 0.5, "the photo strip's first item is not drawn");

        // Every control of the column, tapped with the mouse at its wide place.
        var fast = app.Settings.FastExport;
        Click(tour, editing.FindChild("FastExportButton")!);
        Assert.True(tour.RunUntil(() => app.Settings.FastExport != fast, 3), "Fast export did not switch");
        Click(tour, editing.FindChild("ExportSizeButton")!);
        Assert.True(tour.RunUntil(() => app.Settings.ExportSize == "1080x1920", 3), "the video size did not switch");
        var strip = editing.FindChild("SongPart")!.GetComponent<SongPartStrip>()!;
        var chip = strip.lengthChips[1];
        Click(tour, chip);
        Assert.True(tour.RunUntil(() => chip.GetComponent<Image>()!.Color == strip.chosenColor, 3), "the 15 s chip was not chosen");
        var effect = gm.EffectContentHolder!.GetChild(1);
        Click(tour, effect);
        Assert.True(tour.RunUntil(() => gm.chosenEffectId != TemplateSession.NoEffect, 10), "the effect was not applied");
        Click(tour, gm.photoHolder!.GetChild(0));
        Assert.True(tour.RunUntil(() => app.Scene.Find("FileBrowserOverlay") is not null, 10), "the photo item opened no gallery");
        Capture(tour, "4-gallery");
        Assert.True(WindowRect(app.Scene, app.Scene.Find("FileBrowserOverlay")!).Width > 0.95 * w, "the gallery does not cover the window's width");
        Keyboard.Press(Title, "Escape");
        Assert.True(tour.RunUntil(() => app.Scene.Find("FileBrowserOverlay") is null, 10));
        Click(tour, editing.FindChild("Tools")!.FindChild("ChangeSoundButton")!);
        Assert.True(tour.RunUntil(() => app.Scene.Find("AudioBrowser") is not null, 10), "the music note opened no song chooser");
        tour.RunFor(0.5);
        Capture(tour, "4-songs");
        Assert.True(WindowRect(app.Scene, app.Scene.Find("AudioBrowser")!.FindChild("Backdrop")!).Width > 0.95 * w, "the song chooser does not cover the window's width");
        Keyboard.Press(Title, "Escape");
        Assert.True(tour.RunUntil(() => app.Scene.Find("AudioBrowser") is null, 10));
        Click(tour, editing.FindChild("CreateButton")!);
        Assert.True(tour.RunUntil(() => gm.EmptySlotsPanel!.ActiveSelf, 5), "Create video did not ask about the empty slots");
        Capture(tour, "5-empty-slots");
        Click(tour, gm.EmptySlotsPanel!.FindChild("Card")!.FindChild("AddPhotos")!);
        Assert.True(tour.RunUntil(() => app.Scene.Find("FileBrowserOverlay") is not null, 10), "Add photos opened no gallery");
        Keyboard.Press(Title, "Escape");
        Assert.True(tour.RunUntil(() => app.Scene.Find("FileBrowserOverlay") is null, 10));

        // Every page of the panel table draws in its region of the wide window, and the canvas covers the whole
        // window: no black bars beside a phone column.
        var glow = app.Scene.Find("BackgroundGlow")!; // it turns: without it the page-less window is the same each frame
        glow.SetActive(false);
        foreach (var p in gm.allObjects) p.SetActive(false);
        var blank = Capture(tour, "7-no-panel").Pixels;
        foreach (var x in new[] { 4, w / 2, w - 5 })
        {
            var (br, bg, bb) = Screenshots.Pixel(blank, w, x, h / 2);
            var back = Palette.Background;
            Assert.True(Math.Abs(br - back.R * 255) < 4 && Math.Abs(bg - back.G * 255) < 4 && Math.Abs(bb - back.B * 255) < 4,
                $"the window at x {x} is ({br}, {bg}, {bb}), not the app's background");
        }
        for (var i = 0; i < gm.allObjects.Count; i++)
        {
            var panel = gm.allObjects[i];
            gm.DisableAllExceptMe(panel);
            var (shot, _, _) = Capture(tour, $"8-panel-{i}-{panel.Name}");
            var region = WindowRect(app.Scene, panel);
            Assert.True(region.Width > 0.95 * w || panel.Rect!.AnchorMax.X - panel.Rect.AnchorMin.X < 1, $"panel {panel.Name} is {region.Width} px of {w} px wide");
            Assert.True(Changed(shot, blank, w, region) > 0.002, $"panel {i} ({panel.Name}) draws nothing in its region");
        }
        gm.DisableAllExceptMe(editing);
        glow.SetActive(true);

        // Made portrait again, the window goes back to the phone column: the preview at its phone size, in the middle.
        tour.Window.Resize(450, 800, scaled: false);
        Assert.True(tour.RunUntil(() => !wide.IsWide, 5));
        tour.RunFor(0.5);
        var (portrait, pw, _) = Capture(tour, "6-portrait");
        var phonePreview = WindowRect(app.Scene, editing.FindChild("PreviewFrame")!);
        Assert.Equal(new Vector2(360, 640), editing.FindChild("PreviewFrame")!.Rect!.SizeDelta);
        Assert.True(Math.Abs(phonePreview.Left + phonePreview.Width / 2 - pw / 2f) < 2, "the phone preview is not centred");
        Assert.True(Colourful(portrait, pw, WindowRect(app.Scene, editing.FindChild("PreviewFrame")!.FindChild("RecorderView")!)) > 0.5);
        // The video's canvas kept its shape throughout.
        Assert.Equal(new Vector2(720, 1280), gm.RecorderCanvas!.GetComponent<Canvas>()!.Size);
    }

    private static (byte[] Pixels, int Width, int Height) Capture(WindowTour tour, string name)
    {
        var shot = tour.Window.CaptureFrame(tour.App.Scene);
        Screenshots.Save("wide-" + name, shot.Pixels, shot.Width, shot.Height);
        return shot;
    }

    private readonly record struct PixelRect(float Left, float Top, float Width, float Height)
    {
        public float Right => Left + Width;
        public float Bottom => Top + Height;
    }

    /// <summary>An object's layout rectangle in window pixels (origin top-left).</summary>
    private static PixelRect WindowRect(GameScene scene, SceneObject o)
    {
        var rect = o.Rect!.Rect;
        var pipeline = FramePipeline.For(scene);
        var a = pipeline.CanvasToWindow(World(o, new Vector2(rect.XMin, rect.YMax)));
        var b = pipeline.CanvasToWindow(World(o, new Vector2(rect.XMax, rect.YMin)));
        return new PixelRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static Vector2 World(SceneObject o, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), o.Rect!.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and releases the left button over the middle of the object, a few frames apart.</summary>
    private static void Click(WindowTour tour, SceneObject target)
    {
        var r = WindowRect(tour.App.Scene, target);
        var (x, y) = ((int)(r.Left + r.Width / 2), (int)(r.Top + r.Height / 2));
        Xdotool("search", "--sync", "--name", Title, "windowfocus", "--sync", "mousemove", "--window", "%1", x.ToString(), y.ToString(), "mousedown", "1");
        tour.RunFor(0.25);
        Xdotool("mouseup", "1");
        tour.RunFor(0.25);
    }

    private static void Xdotool(params string[] args)
    {
        using var xdotool = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        Assert.True(xdotool.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(xdotool.ExitCode == 0, "xdotool: " + xdotool.StandardError.ReadToEnd());
    }

    /// <summary>The share of sampled pixels in the rectangle that are neither grey nor near black: a picture, not a panel.</summary>
    private static double Colourful(byte[] px, int width, PixelRect r)
    {
        int all = 0, coloured = 0;
        for (var y = (int)r.Top + 2; y < (int)r.Bottom - 2; y += 3)
            for (var x = (int)r.Left + 2; x < (int)r.Right - 2; x += 3)
            {
                var (cr, cg, cb) = Screenshots.Pixel(px, width, x, y);
                all++;
                if (Math.Max(cr, Math.Max(cg, cb)) - Math.Min(cr, Math.Min(cg, cb)) > 40) coloured++;
            }
        return all == 0 ? 0 : (double)coloured / all;
    }

    private static double Differs(byte[] px, int width, PixelRect r, Color colour)
    {
        int all = 0, differ = 0;
        for (var y = (int)r.Top + 1; y < (int)r.Bottom - 1; y += 2)
            for (var x = (int)r.Left + 1; x < (int)r.Right - 1; x += 2)
            {
                all++;
                if (!Near(Screenshots.Pixel(px, width, x, y), colour)) differ++;
            }
        return all == 0 ? 0 : (double)differ / all;
    }

    private static double Changed(byte[] shot, byte[] other, int width, PixelRect r)
    {
        int all = 0, changed = 0;
        for (var y = (int)r.Top + 1; y < (int)r.Bottom - 1; y += 3)
            for (var x = (int)r.Left + 1; x < (int)r.Right - 1; x += 3)
            {
                all++;
                if (!Near(Screenshots.Pixel(shot, width, x, y), Screenshots.Pixel(other, width, x, y))) changed++;
            }
        return all == 0 ? 0 : (double)changed / all;
    }

    private static bool Near((byte R, byte G, byte B) p, (byte R, byte G, byte B) q) =>
        Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < 24;

    private static bool Near((byte R, byte G, byte B) p, Color c) =>
        Math.Abs(p.R - c.R * 255) + Math.Abs(p.G - c.G * 255) + Math.Abs(p.B - c.B * 255) < 60;
}
