using System.Numerics;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Engine.UI;

/// <summary>
/// Sets a text inside a box: breaks it at newlines and, when wrapping, between words where a line would be wider than
/// the box, then places each line by the alignment. Widths come from the device's measure, so the same layout runs
/// on every device (the headless one included).
/// </summary>
public static class TextLayout
{
    /// <summary>Line pitch as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>The lines of the text as glyph runs in target pixels, top to bottom.</summary>
    public static List<TextDrawing> Lines(IGraphicsDevice device, Font font, string text, float fontSize, Vector2 boxTopLeft,
        Vector2 boxSize, TextAnchor alignment, bool wrap, Color color)
    {
        var runs = new List<TextDrawing>();
        if (fontSize < 1 || string.IsNullOrEmpty(text)) return runs;
        var lines = wrap ? Wrap(device, font, text, fontSize, boxSize.X) : text.Split('\n').ToList();
        var lineHeight = fontSize * LineHeight;
        var total = lines.Count * lineHeight;
        var row = (int)alignment / 3;
        var col = (int)alignment % 3;
        var y = boxTopLeft.Y + row switch { 0 => 0, 1 => (boxSize.Y - total) / 2, _ => boxSize.Y - total } + (lineHeight - fontSize) / 2;
        foreach (var line in lines)
        {
            var w = device.MeasureText(font, line, fontSize);
            var x = boxTopLeft.X + col switch { 0 => 0, 1 => (boxSize.X - w) / 2, _ => boxSize.X - w };
            runs.Add(new TextDrawing(font, line, fontSize, new Vector2(MathF.Round(x), MathF.Round(y)), color));
            y += lineHeight;
        }
        return runs;
    }

    /// <summary>
    /// The largest size from <paramref name="fontSize"/> down to <paramref name="minSize"/> at which the text fits the
    /// box: every line (a whole word, when wrapping) within its width and all lines within its height. The smallest
    /// size when none fits; the font size itself when the minimum is not below it.
    /// </summary>
    public static float FittingSize(IGraphicsDevice device, Font font, string text, float fontSize, float minSize, Vector2 boxSize, bool wrap)
    {
        if (minSize <= 0 || minSize >= fontSize || string.IsNullOrEmpty(text)) return fontSize;
        // Steps of a twentieth: fine enough that a fitted title fills its box, few enough to run every frame.
        for (var size = fontSize; size > minSize; size *= 0.95f)
            if (Fits(device, font, text, size, boxSize, wrap)) return size;
        return minSize;
    }

    private static bool Fits(IGraphicsDevice device, Font font, string text, float fontSize, Vector2 boxSize, bool wrap)
    {
        var lines = wrap ? Wrap(device, font, text, fontSize, boxSize.X) : text.Split('\n').ToList();
        if (lines.Count * fontSize * LineHeight > boxSize.Y + 0.5f) return false;
        foreach (var line in lines)
            if (device.MeasureText(font, line, fontSize) > boxSize.X + 0.5f) return false;
        return true;
    }

    /// <summary>Breaks each paragraph between words so that no line is wider than the width (a single long word stays whole).</summary>
    public static List<string> Wrap(IGraphicsDevice device, Font font, string text, float fontSize, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && device.MeasureText(font, attempt, fontSize) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = attempt;
            }
            lines.Add(current);
        }
        return lines;
    }
}
