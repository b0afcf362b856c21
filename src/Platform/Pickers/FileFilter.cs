namespace Pulsereel.Platform.Pickers;

/// <summary>
/// One choice of file types in a chooser: a name the user sees, the file extensions it lets through (lower case,
/// without the dot) and the MIME types the system's dialog filters on.
/// </summary>
public sealed record FileFilter(string Name, IReadOnlyList<string> Extensions, IReadOnlyList<string> MimeTypes)
{
    public bool Accepts(string path)
    {
        var ext = Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
        return ext.Length > 0 && Extensions.Contains(ext);
    }

    /// <summary>The picture types the app decodes: every one together first, then each alone.</summary>
    public static IReadOnlyList<FileFilter> Pictures { get; } =
    [
        new("All pictures", ["jpg", "jpeg", "png", "webp", "gif", "bmp"], ["image/jpeg", "image/png", "image/webp", "image/gif", "image/bmp"]),
        new("JPEG", ["jpg", "jpeg"], ["image/jpeg"]),
        new("PNG", ["png"], ["image/png"]),
        new("WebP", ["webp"], ["image/webp"]),
        new("GIF", ["gif"], ["image/gif"]),
        new("BMP", ["bmp"], ["image/bmp"]),
    ];

    /// <summary>The filters all of whose types fit a MIME pattern such as "image/*" or "image/png"; all of them for "*/*" or when none fits.</summary>
    public static IReadOnlyList<FileFilter> Matching(IReadOnlyList<FileFilter> filters, string mimePattern)
    {
        if (string.IsNullOrWhiteSpace(mimePattern) || mimePattern == "*/*") return filters;
        var prefix = mimePattern.EndsWith("/*", StringComparison.Ordinal) ? mimePattern[..^1] : null;
        var found = filters.Where(f => f.MimeTypes.All(m => prefix is null ? m == mimePattern : m.StartsWith(prefix, StringComparison.Ordinal))).ToList();
        return found.Count > 0 ? found : filters;
    }
}
