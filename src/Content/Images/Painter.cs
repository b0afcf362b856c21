/*
 * Paints a picture from a JSON description. Paint checks the size, makes the Pixmap and passes the
 * layers in array order to PaintLayer, which blends each one over what is already there. Centres
 * are given as fractions of the width and height, and radii as fractions of the shorter side, so
 * these keep their proportions when the size changes; ring thickness is in pixels.
 */
using System.Text.Json;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Content.Sources;

namespace Pulsereel.Content.Images;

/// <summary>
/// Draws a picture from its description: <c>{"size": [w, h], "layers": [...]}</c>, each layer one of
/// gradient, rings, bars, disc, silhouette, stars, text (docs/content-sources.md lists their settings).
/// </summary>
public static class Painter
{
    public static Pixmap Paint(JsonElement description, string where)
    {
        var size = JsonValues.Floats(description.GetProperty("size"), 2, $"{where}.size");
        var (w, h) = ((int)size[0], (int)size[1]);
        // The check comes before the allocation, since a Pixmap takes four floats per pixel: 4096
        // by 4096 already needs 256 MiB.
        if (w is < 1 or > 4096 || h is < 1 or > 4096) throw new ContentException($"{where}: size {w}x{h} is out of range");
        var p = new Pixmap(w, h);
        // Without layers the picture stays fully transparent.
        if (description.TryGetProperty("layers", out var layers))
            foreach (var layer in layers.EnumerateArray()) PaintLayer(p, layer, where);
        return p;
    }

    private static void PaintLayer(Pixmap p, JsonElement layer, string where)
    {
        var kind = layer.GetProperty("kind").GetString();
        // The fallbacks in these three readers serve absent keys only; a present value of the
        // wrong kind throws.
        Color Col(string key, string fallback = "#ffffff") => layer.TryGetProperty(key, out var v) ? JsonValues.Color(v, $"{where}.{key}") : Color.FromHex(fallback);
        float Num(string key, float fallback) => layer.TryGetProperty(key, out var v) ? v.GetSingle() : fallback;
        float[] Pair(string key, float a, float b) => layer.TryGetProperty(key, out var v) ? JsonValues.Floats(v, 2, $"{where}.{key}") : [a, b];
        // Each layer gets its own generator, so adding a layer does not change the others. Two
        // star layers with the same seed put their stars on the same spots.
        var random = new Random((int)Num("seed", 1));
        var scale = Math.Min(p.Width, p.Height);
        switch (kind)
        {
            case "gradient":
                var colors = layer.GetProperty("colors").EnumerateArray().Select(c => JsonValues.Color(c, where)).ToArray();
                var angle = Num("angle", 0) * MathF.PI / 180;
                // Angle 0 gives (0, 1), a gradient from top to bottom; 90 degrees runs from left
                // to right.
                var (dx, dy) = (MathF.Sin(angle), MathF.Cos(angle));
                for (var y = 0; y < p.Height; y++)
                for (var x = 0; x < p.Width; x++)
                {
                    // Clamping holds the end colours where a slanted gradient passes its range.
                    // The result counts in colour steps: with three colours it runs from 0 to 2.
                    var t = Math.Clamp(0.5f + ((x + 0.5f) / p.Width - 0.5f) * dx + ((y + 0.5f) / p.Height - 0.5f) * dy, 0, 1) * (colors.Length - 1);
                    // At the very end t equals colors.Length - 1, so i is held one lower to keep i
                    // + 1 inside the array; Lerp then gets 1 and returns the last colour.
                    var i = Math.Min((int)t, colors.Length - 2);
                    p.Blend(x, y, colors.Length == 1 ? colors[0] : Color.Lerp(colors[i], colors[i + 1], t - i));
                }
                break;
            case "rings":
                var center = Pair("center", 0.5f, 0.5f);
                var count = (int)Num("count", 5);
                // Outer rings are fainter: with a count of 5 the opacity factors fall from 1 to
                // 1/3, so the last ring is still visible.
                for (var i = 1; i <= count; i++)
                    p.Circle(center[0] * p.Width, center[1] * p.Height, i * Num("spacing", 0.08f) * scale, Col("color").WithAlpha(Col("color").A * (1 - (i - 1f) / (count + 1))), Num("thickness", 3));
                break;
            case "bars":
                var bars = (int)Num("count", 24);
                var baseline = Num("baseline", 0.8f) * p.Height;
                var barWidth = p.Width / (float)bars;
                for (var i = 0; i < bars; i++)
                {
                    // The sine arch makes the middle bars the tallest on average, and the 0.15
                    // keeps the outermost ones from vanishing.
                    var height = (0.15f + 0.85f * (float)random.NextDouble() * MathF.Sin(MathF.PI * (i + 0.5f) / bars)) * Num("height", 0.4f) * p.Height;
                    p.FillRect(i * barWidth + barWidth * 0.15f, baseline - height, (i + 1) * barWidth - barWidth * 0.15f, baseline, Col("color"));
                }
                break;
            case "disc":
                var at = Pair("center", 0.5f, 0.5f);
                // At least one pixel of softness keeps the edge smooth and keeps Circle from
                // dividing by zero.
                p.Circle(at[0] * p.Width, at[1] * p.Height, Num("radius", 0.3f) * scale, Col("color"), 0, Math.Max(1, Num("softness", 0.02f) * scale));
                break;
            case "silhouette":
                var body = Col("color", "#ffffff80");
                p.Circle(p.Width * 0.5f, p.Height * 0.38f, scale * 0.17f, body);
                // The centres are 0.55 apart and the radii add up to 0.50, so the discs do not
                // overlap and a translucent colour stays even.
                p.Circle(p.Width * 0.5f, p.Height * 0.38f + scale * 0.55f, scale * 0.33f, body);
                break;
            case "stars":
                var stars = (int)Num("count", 60);
                // Every star draws x, y and size in this order; another order would change the
                // picture a seed gives.
                for (var i = 0; i < stars; i++)
                    p.Circle((float)random.NextDouble() * p.Width, (float)random.NextDouble() * p.Height, (0.3f + (float)random.NextDouble()) * Num("size", 0.006f) * scale, Col("color"), 0, 1.5f);
                break;
            case "text":
                var pos = Pair("center", 0.5f, 0.5f);
                var text = layer.GetProperty("text").GetString() ?? "";
                // The dot shrinks by a tenth until the text fits 92% of the width, but stops once
                // it is one pixel or less, so a very long text can still run over the edges.
                var dot = Num("dot", 0.02f) * scale;
                while (dot > 1 && BitmapFont.Measure(text, dot) > p.Width * 0.92f) dot *= 0.9f;
                BitmapFont.Draw(p, text, pos[0] * p.Width, pos[1] * p.Height, dot, Col("color"));
                break;
            default:
                throw new ContentException($"{where}: unknown picture layer '{kind}'");
        }
    }
}
