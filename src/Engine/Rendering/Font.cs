namespace Pulsereel.Engine.Rendering;

/// <summary>A TrueType font file. <see cref="Default"/> is the UI font found on the system.</summary>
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

    // Lazy keeps one instance each even when threads (package loads) ask at once; callers compare by reference.
    private static readonly Lazy<Font> DefaultFont = new(() => new Font(Candidates.FirstOrDefault(File.Exists) ?? ""));
    private static readonly Lazy<Font> BoldFont = new(() => new Font(BoldCandidates.FirstOrDefault(File.Exists) ?? Default.Path));

    public string Path { get; } = path;

    /// <summary>GPU-side state of the windowed host.</summary>
    internal object? DeviceData { get; set; }

    public static Font Default => DefaultFont.Value;

    public static Font Bold => BoldFont.Value;
}
