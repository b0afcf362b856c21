namespace Pulsereel.Engine.Rendering;

/// <summary>
/// A TrueType font file. <see cref="Default"/> is the UI font found on the system; characters a font lacks are drawn
/// from the first of <see cref="Fallbacks"/> that has them (symbols from DejaVu and Noto, Chinese, Japanese and Korean
/// from Droid Sans Fallback), all fonts the set-up installs.
/// </summary>
public sealed class Font(string path)
{
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
    ];

    private static readonly string[] FallbackCandidates =
    [
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols-Regular.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    // Lazy keeps one instance each even when threads (package loads) ask at once; callers compare by reference.
    private static readonly Lazy<Font> DefaultFont = new(() => new Font(Candidates.FirstOrDefault(File.Exists) ?? ""));
    private static readonly Lazy<Font> BoldFont = new(() => new Font(BoldCandidates.FirstOrDefault(File.Exists) ?? Default.Path));

    private static readonly Lazy<IReadOnlyList<Font>> FallbackFonts = new(() => FallbackCandidates.Where(File.Exists).Select(p => new Font(p)).ToArray());

    public string Path { get; } = path;

    /// <summary>GPU-side state of the windowed host.</summary>
    internal object? DeviceData { get; set; }

    public static Font Default => DefaultFont.Value;

    public static Font Bold => BoldFont.Value;

    /// <summary>The installed fonts tried in order for a character the text's font has no glyph for.</summary>
    public static IReadOnlyList<Font> Fallbacks => FallbackFonts.Value;
}
