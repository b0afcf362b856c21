/*
 * Paints the house-ad pictures from code alone, with no source files. Each goes through the same
 * steps, later ones painting over earlier ones: a slanted gradient, a row of bars, a circle, then
 * centred lines of text. ContentBuilder writes the results and paints them again when its own hash
 * changes or a listed file is missing.
 */
using Pulsereel.Engine.Mathematics;

using Pulsereel.Engine.Scene;

namespace Pulsereel.Content.Images;

/// <summary>The house-ad pictures: a 300×250 banner, a 720×100 smart banner and a 720×1280 interstitial.</summary>
internal static class AdCreatives
{
    private static readonly Color Top = Color.FromHex("#2a0845");
    private static readonly Color Bottom = Color.FromHex("#ff2e7e");
    private static readonly Color Accent = Color.FromHex("#00e5ffcc");

    /// <summary>The files <see cref="All"/> writes, relative to the content folder.</summary>
    public static readonly string[] Files = ["ads/banner_300x250.png", "ads/smart_banner.png", "ads/interstitial.png"];

    /// <summary>
    /// Pictures are drawn one at a time as the caller iterates. Names come from Files by index, so
    /// both must change together.
    /// </summary>
    public static IEnumerable<(string File, Pixmap Picture)> All()
    {
        yield return (Files[0], Draw(300, 250, ["PULSEREEL", "MUSIC VIDEOS", "FROM YOUR PHOTOS"], 4));
        yield return (Files[1], Draw(GameScene.ReferenceWidth, 100, ["PULSEREEL - MAKE MUSIC VIDEOS"], 5));
        yield return (Files[2], Draw(GameScene.ReferenceWidth, GameScene.ReferenceHeight, ["PULSEREEL", "PHOTOS + MUSIC", "= YOUR VIDEO", "TRY IT FREE!"], 12));
    }

    private static Pixmap Draw(int w, int h, string[] lines, float dot)
    {
        var p = new Pixmap(w, h);
        // The blend runs from 0 at the top left to almost 1 at the bottom right: (249 + 89.7) /
        // 340 = 0.996 for 300×250.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            p.Blend(x, y, Color.Lerp(Top, Bottom, (y + 0.3f * x) / (h + 0.3f * w)));
        var bars = Math.Max(12, w / 20);
        // The fixed seed repeats the same bar heights on every run.
        var random = new Random(7);
        for (var i = 0; i < bars; i++)
        {
            // Between 10% and 35% of the height, so 25 to 87.5 for a height of 250.
            var bh = h * (0.1f + 0.25f * (float)random.NextDouble());
            p.FillRect(i * (float)w / bars + 2, h - bh, (i + 1) * (float)w / bars - 2, h, Accent.WithAlpha(0.35f));
        }
        var size = Math.Min(w, h);
        p.Circle(w * 0.85f, h * 0.2f, size * 0.12f, Color.White.WithAlpha(0.5f), size * 0.02f);
        var lineHeight = dot * 10;
        // Spreads the lines evenly about the middle: three lines at dot 4 in a height of 250 fall
        // at 85, 125 and 165.
        var first = h / 2f - (lines.Length - 1) * lineHeight / 2;
        for (var i = 0; i < lines.Length; i++)
        {
            // A heading above other lines is 1.4 times larger; any line then shrinks by tenths
            // until it fits 92% of the width.
            var scale = i == 0 && lines.Length > 1 ? dot * 1.4f : dot;
            while (BitmapFont.Measure(lines[i], scale) > w * 0.92f) scale *= 0.9f;
            // The offset shadow goes first so the white text covers it.
            BitmapFont.Draw(p, lines[i], w / 2f + scale * 0.4f, first + i * lineHeight + scale * 0.4f, scale, Color.Black.WithAlpha(0.4f));
            BitmapFont.Draw(p, lines[i], w / 2f, first + i * lineHeight, scale, Color.White);
        }
        return p;
    }
}
