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

    private static Font? _default;
    private static Font? _bold;

    public string Path { get; } = path;

    /// <summary>GPU-side state of the windowed host.</summary>
    internal object? DeviceData { get; set; }

    public static Font Default => _default ??= new Font(Candidates.FirstOrDefault(File.Exists) ?? "");

    public static Font Bold => _bold ??= new Font(BoldCandidates.FirstOrDefault(File.Exists) ?? Default.Path);
}
