/*
 * Draws each sample text twice in one frame, on the left in the UI font and on the right in the
 * installed font that has its glyphs, and compares the lit pixels. Label places the texts, Ink
 * collects the bright pixels of a region and Overlap scores how well two sets agree. The regions
 * in the test are worked out from the label positions, so layout and pixel arithmetic must change
 * together.
 */
using System.Numerics;
using Pulsereel.Engine.Frame;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Tests.Hosting;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.TestSupport;
using Font = Pulsereel.Engine.Rendering.Font;

namespace Pulsereel.Engine.Tests.Rendering;

/// <summary>Characters the UI font lacks are drawn by the installed font that has them, made when first shown.</summary>
[Collection(WindowCollection.Name)]
public class FontFallbackTests
{
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [SkippableFact]
    public void Marks_and_cjk_drawn_in_the_ui_font_look_as_the_font_that_has_them_draws_them()
    {
        Display.Require();
        // A missing font fails the test rather than skipping it, because the comparison has no
        // reference without it.
        Assert.True(File.Exists(Droid) && File.Exists(DejaVu), "the set-up installs DejaVu Sans and Droid Sans Fallback");
        using var host = new WindowedHost("Pulsereel font test", 400, 400);
        var scene = new GameScene(host.Graphics) { ReferenceSize = new Vector2(400, 400) };
        var root = scene.CreateObject("canvas", isUi: true);
        root.AddComponent<Canvas>();
        var background = scene.CreateObject("background", root);
        background.Rect!.Stretch();
        background.AddComponent<Image>().Color = Color.Black;

        // Each row: the text in the UI font on the left, the same text in the font that has its glyphs on the right.
        var rows = new (string Text, string Font)[] { ("東京", Droid), ("✓", DejaVu), ("✕", DejaVu), ("▶", DejaVu) };
        for (var i = 0; i < rows.Length; i++)
        {
            // Positions count from the canvas centre with y upwards, so the rows sit at 150, 50,
            // -50 and -150, and the columns 100 units either side of the middle.
            Label(scene, root, rows[i].Text, Font.Default, new Vector2(-100, 150 - i * 100));
            Label(scene, root, rows[i].Text, new Font(rows[i].Font), new Vector2(100, 150 - i * 100));
        }

        scene.RunFrame(1 / 60.0, new Pulsereel.Engine.Input.RawInput());
        var (px, w, h) = host.CaptureFrame(scene);
        Screenshots.Save("font-fallback", px, w, h);

        for (var i = 0; i < rows.Length; i++)
        {
            // Converts to pixels from the top: row 0 has its centre at 200 - 150 = 50, and half
            // the label height of 80 comes off. The last row covers 310 to 390, inside the
            // 400-pixel picture.
            var top = 50 - 40 + i * 100;
            var left = Ink(px, w, 0, top, 200, 80);
            var right = Ink(px, w, 200, top, 200, 80);
            // Makes sure the reference itself drew something, so a blank right side is reported as
            // such and not as a poor match.
            Assert.True(right.Count > 20, $"'{rows[i].Text}' is drawn by its own font");
            Assert.True(Overlap(left, right) > 0.9,
                $"'{rows[i].Text}' in the UI font matches its fallback font ({left.Count} and {right.Count} lit pixels, overlap {Overlap(left, right):0.00})");
        }
    }

    private static void Label(GameScene scene, SceneObject root, string value, Font font, Vector2 at)
    {
        var label = scene.CreateObject("label " + value, root);
        label.Rect!.AnchoredPosition = at;
        label.Rect.SizeDelta = new Vector2(200, 80);
        var text = label.AddComponent<Text>();
        text.Value = value;
        text.Font = font;
        text.FontSize = 48;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
    }

    /// <summary>The lit pixels of a region, relative to its left edge.</summary>
    private static HashSet<(int X, int Y)> Ink(byte[] px, int width, int x0, int y0, int w, int h)
    {
        // Only x is made relative, since the two regions compared share the same rows. The text is
        // white on black, so the red channel alone tells lit from unlit, and faint edge pixels
        // drop out.
        var lit = new HashSet<(int, int)>();
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                if (Screenshots.Pixel(px, width, x, y).R > 128) lit.Add((x - x0, y));
        return lit;
    }

    private static double Overlap(HashSet<(int X, int Y)> a, HashSet<(int X, int Y)> b)
    {
        // Two empty sets would divide zero by zero; returning 0 means that blank text never counts
        // as a match.
        if (a.Count == 0 || b.Count == 0) return 0;
        // Dividing by the larger set penalises extra pixels as well as missing ones: 80 shared
        // pixels out of 100 and 80 score 0.8 and fail the 0.9 threshold.
        return (double)a.Count(b.Contains) / Math.Max(a.Count, b.Count);
    }
}
