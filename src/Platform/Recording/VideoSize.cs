using System.Globalization;

namespace Pulsereel.Platform.Recording;

/// <summary>The portrait sizes a video can be made at, written "720x1280" and "1080x1920".</summary>
public readonly record struct VideoSize(int Width, int Height)
{
    public static readonly VideoSize Hd = new(720, 1280);
    public static readonly VideoSize FullHd = new(1080, 1920);

    public static IReadOnlyList<VideoSize> All { get; } = [Hd, FullHd];

    /// <summary>The sizes' names for a message: "720x1280 or 1080x1920".</summary>
    public static string Choices => string.Join(" or ", All);

    /// <summary>The size a text names ("720x1280", "1080X1920", "1080×1920"), or null for any other text.</summary>
    public static VideoSize? Parse(string? text)
    {
        var t = (text ?? "").Trim().Replace('×', 'x').Replace('X', 'x');
        foreach (var size in All)
            if (t == size.ToString()) return size;
        return null;
    }

    /// <summary>The size's name as the settings and the command line write it.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");

    /// <summary>A short label for the size's control ("720p", "1080p").</summary>
    public string Label => string.Create(CultureInfo.InvariantCulture, $"{Width}p");
}
