using HarfBuzzSharp;

namespace Pulsereel.Engine.Rendering.Raylib;

/// <summary>
/// Which characters a font file has glyphs for, read from its character map with HarfBuzz; answers are kept per font
/// and character, since every drawn text asks for each of its characters.
/// </summary>
internal sealed class GlyphCoverage : IDisposable
{
    private readonly Dictionary<string, HarfBuzzSharp.Font?> _fonts = new();
    private readonly Dictionary<(string Path, int Codepoint), bool> _answers = new();

    public bool Has(string path, int codepoint)
    {
        if (_answers.TryGetValue((path, codepoint), out var known)) return known;
        var font = Open(path);
        var has = font is not null && font.TryGetGlyph((uint)codepoint, out var glyph) && glyph != 0;
        _answers[(path, codepoint)] = has;
        return has;
    }

    private HarfBuzzSharp.Font? Open(string path)
    {
        if (_fonts.TryGetValue(path, out var font)) return font;
        try
        {
            using var blob = Blob.FromFile(path);
            using var face = new Face(blob, 0);
            font = face.GlyphCount > 0 ? new HarfBuzzSharp.Font(face) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // A font that cannot be read has no glyphs: the next font of the chain draws them.
            font = null;
        }
        _fonts[path] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _fonts.Values) font?.Dispose();
        _fonts.Clear();
    }
}
