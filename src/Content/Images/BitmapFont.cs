/*
 * Draws short texts into a Pixmap from a built-in table of dot patterns. Draw centres the text
 * with Measure, looks each character up in Glyphs and fills one square per lit dot. Both methods
 * count six dots per character, five for the glyph and one for the gap, so a change of spacing
 * must be made in both or the text drifts off centre.
 */
using Pulsereel.Engine.Mathematics;

namespace Pulsereel.Content.Images;

/// <summary>A 5×7 pixel capital-letter font for the titles that generated pictures carry; no font file needed.</summary>
public static class BitmapFont
{
    // Each glyph: 7 rows of 5 bits, top row first, highest bit leftmost.
    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = [14, 17, 17, 31, 17, 17, 17], ['B'] = [30, 17, 17, 30, 17, 17, 30], ['C'] = [14, 17, 16, 16, 16, 17, 14],
        ['D'] = [30, 17, 17, 17, 17, 17, 30], ['E'] = [31, 16, 16, 30, 16, 16, 31], ['F'] = [31, 16, 16, 30, 16, 16, 16],
        ['G'] = [14, 17, 16, 23, 17, 17, 15], ['H'] = [17, 17, 17, 31, 17, 17, 17], ['I'] = [14, 4, 4, 4, 4, 4, 14],
        ['J'] = [7, 2, 2, 2, 2, 18, 12], ['K'] = [17, 18, 20, 24, 20, 18, 17], ['L'] = [16, 16, 16, 16, 16, 16, 31],
        ['M'] = [17, 27, 21, 21, 17, 17, 17], ['N'] = [17, 17, 25, 21, 19, 17, 17], ['O'] = [14, 17, 17, 17, 17, 17, 14],
        ['P'] = [30, 17, 17, 30, 16, 16, 16], ['Q'] = [14, 17, 17, 17, 21, 18, 13], ['R'] = [30, 17, 17, 30, 20, 18, 17],
        ['S'] = [15, 16, 16, 14, 1, 1, 30], ['T'] = [31, 4, 4, 4, 4, 4, 4], ['U'] = [17, 17, 17, 17, 17, 17, 14],
        ['V'] = [17, 17, 17, 17, 17, 10, 4], ['W'] = [17, 17, 17, 21, 21, 21, 10], ['X'] = [17, 17, 10, 4, 10, 17, 17],
        ['Y'] = [17, 17, 10, 4, 4, 4, 4], ['Z'] = [31, 1, 2, 4, 8, 16, 31], ['0'] = [14, 17, 19, 21, 25, 17, 14],
        ['1'] = [4, 12, 4, 4, 4, 4, 14], ['2'] = [14, 17, 1, 2, 4, 8, 31], ['3'] = [30, 1, 1, 14, 1, 1, 30],
        ['4'] = [2, 6, 10, 18, 31, 2, 2], ['5'] = [31, 16, 30, 1, 1, 17, 14], ['6'] = [6, 8, 16, 30, 17, 17, 14],
        ['7'] = [31, 1, 2, 4, 8, 8, 8], ['8'] = [14, 17, 17, 14, 17, 17, 14], ['9'] = [14, 17, 17, 15, 1, 2, 12],
        ['!'] = [4, 4, 4, 4, 4, 0, 4], ['-'] = [0, 0, 0, 31, 0, 0, 0], ['.'] = [0, 0, 0, 0, 0, 0, 4], ['+'] = [0, 4, 4, 31, 4, 4, 0], ['='] = [0, 0, 31, 0, 31, 0, 0], [' '] = [0, 0, 0, 0, 0, 0, 0],
    };

    /// <summary>Width in pixels of a text drawn at the scale (pixels per font dot).</summary>
    public static float Measure(string text, float scale) => text.Length == 0 ? 0 : (text.Length * 6 - 1) * scale;

    /// <summary>Draws the text centred on (cx, cy); unknown characters draw as blanks.</summary>
    public static void Draw(Pixmap p, string text, float cx, float cy, float scale, Color color)
    {
        // The gap after the last character is not counted: "AB" at scale 2 measures (2 * 6 - 1) *
        // 2 = 22, so it starts 11 pixels left of cx.
        var x0 = cx - Measure(text, scale) / 2;
        // Half of the seven glyph rows lies above cy.
        var y0 = cy - 3.5f * scale;
        for (var k = 0; k < text.Length; k++)
        {
            // Small letters use the capital glyphs. A skipped character still advances k, so it
            // leaves a gap as wide as a letter.
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[k]), out var rows)) continue;
            // The mask 16 >> c walks from the leftmost bit to the rightmost: row value 17 is 10001
            // in binary and lights columns 0 and 4.
            for (var r = 0; r < 7; r++)
            for (var c = 0; c < 5; c++)
                if ((rows[r] & (16 >> c)) != 0)
                {
                    var x = x0 + (k * 6 + c) * scale;
                    var y = y0 + r * scale;
                    p.FillRect(x, y, x + scale, y + scale, color);
                }
        }
    }
}
