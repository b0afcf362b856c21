namespace Pulsereel.App.Shell;

/// <summary>
/// Every file name in the persistent data folder, built in one place: folder + "/" + name (+ suffix).
/// Catalogue names become file names, so a name that could leave the folder or that the file system refuses
/// (a separator, "..", a NUL or other control character, an empty or over-long name) gets no path at all.
/// </summary>
public sealed class CachePaths(string persistentDataPath, Action<string>? log = null)
{
    private const int MaxNameBytes = 200;

    public string Folder { get; } = persistentDataPath;

    /// <summary>A template's thumbnail: name + ".png".</summary>
    public string? TemplateThumbnail(string name) => Make(name, ".png");

    /// <summary>A template's package: the name itself.</summary>
    public string? TemplatePackage(string name) => Make(name, "");

    /// <summary>A video template's background video: name + "video.mp4".</summary>
    public string? TemplateVideo(string name) => Make(name, "video.mp4");

    /// <summary>An effect's package: the name itself.</summary>
    public string? EffectPackage(string name) => Make(name, "");

    /// <summary>An effect's thumbnail: name + ".png".</summary>
    public string? EffectThumbnail(string name) => Make(name, ".png");

    /// <summary>
    /// Files the app itself keeps in the data folder (the stored settings and their temporary file); no catalogue name
    /// may take them, nor the recorder's "recording_*.mp4" or the cache's own temporary "*.part" files.
    /// </summary>
    public static readonly IReadOnlyList<string> ReservedNames = ["settings.json", "settings.json.tmp"];

    public static bool IsReserved(string name, string suffix) =>
        ReservedNames.Contains(name + suffix, StringComparer.OrdinalIgnoreCase)
        || (name + suffix).EndsWith(".part", StringComparison.OrdinalIgnoreCase)
        || ((name + suffix).StartsWith("recording_", StringComparison.OrdinalIgnoreCase) && (name + suffix).EndsWith(".mp4", StringComparison.OrdinalIgnoreCase));

    public static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "." && name != ".."
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\']) < 0
        && !name.Any(char.IsControl)
        && name.Trim().Length > 0
        && System.Text.Encoding.UTF8.GetByteCount(name) <= MaxNameBytes;

    private string? Make(string name, string suffix)
    {
        if (!IsSafeName(name))
        {
            log?.Invoke($"Catalogue name '{Printable(name)}' cannot be a file name; its files are not cached.");
            return null;
        }
        if (IsReserved(name, suffix))
        {
            log?.Invoke($"Catalogue name '{name}' would take the app's own file {name + suffix}; its files are not cached.");
            return null;
        }
        return Folder + "/" + name + suffix;
    }

    private static string Printable(string? s) => s is null ? "" : new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
