namespace Pulsereel.App.Session;

/// <summary>
/// Every file name in the persistent data folder, built in one place: folder + "/" + name (+ suffix).
/// Catalogue names become file names, so a name that could leave the folder or that the file system refuses
/// (a separator, a name that is exactly "." or "..", a NUL or other control character, an empty, blank or over-long name)
/// gets no path at all. Anything else is a good file name, dots and spaces included ("Wow..Party").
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

    /// <summary>Effects keep their files in a folder of their own, so an effect and a template of one name never share a file.</summary>
    public const string EffectsFolder = "effects";

    /// <summary>An effect's package: the name itself, in the effects folder.</summary>
    public string? EffectPackage(string name) => Make(name, "", EffectsFolder);

    /// <summary>An effect's thumbnail: name + ".png", in the effects folder.</summary>
    public string? EffectThumbnail(string name) => Make(name, ".png", EffectsFolder);

    /// <summary>
    /// What the app itself keeps at the top of the data folder (the stored settings and their temporary file, the
    /// effects folder); no catalogue name may take them, nor the recorder's "recording_*.mp4" or, in any folder, the
    /// downloads' own temporary "*.part" files.
    /// </summary>
    public static readonly IReadOnlyList<string> ReservedNames = ["settings.json", "settings.json.tmp", EffectsFolder];

    public static bool IsReserved(string fileName, string? subfolder = null) =>
        fileName.EndsWith(".part", StringComparison.OrdinalIgnoreCase)
        || (subfolder is null
            && (ReservedNames.Contains(fileName, StringComparer.OrdinalIgnoreCase)
                || (fileName.StartsWith("recording_", StringComparison.OrdinalIgnoreCase) && fileName.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))));

    public static bool IsSafeName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\']) < 0
        && !name.Any(char.IsControl)
        && name.Trim().Length > 0 // blank names vanish on file systems that strip trailing spaces
        && System.Text.Encoding.UTF8.GetByteCount(name) <= MaxNameBytes;

    private string? Make(string name, string suffix, string? subfolder = null)
    {
        if (!IsSafeName(name))
        {
            log?.Invoke($"Catalogue name '{Printable(name)}' cannot be a file name; its files are not cached.");
            return null;
        }
        if (IsReserved(name + suffix, subfolder))
        {
            log?.Invoke($"Catalogue name '{name}' would take the app's own file {name + suffix}; its files are not cached.");
            return null;
        }
        return subfolder is null ? Folder + "/" + name + suffix : Folder + "/" + subfolder + "/" + name + suffix;
    }

    /// <summary>
    /// A partial file untouched this long belongs to no transfer or recording under way (those write every few
    /// seconds, and a stalled one fails long before), so a start may remove it.
    /// </summary>
    public static readonly TimeSpan StalePartAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Removes the "*.part" files that a quit or a crash left in the data folder and its effects folder, and in the
    /// videos folders the recorder's own hidden partial moves (".recording_*.mp4.part"; the user's other partial
    /// files there, a browser's downloads say, are not the app's to remove); returns how many were removed.
    /// </summary>
    public int SweepStaleParts(DateTime now, params string?[] videoFolders)
    {
        var removed = 0;
        var folders = new[] { (Folder, "*.part"), (Folder + "/" + EffectsFolder, "*.part") }
            .Concat(videoFolders.OfType<string>().Select(v => (v, ".recording_*.mp4.part")));
        foreach (var (folder, pattern) in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var part in Directory.EnumerateFiles(folder, pattern))
                {
                    var info = new FileInfo(part);
                    if (info.LinkTarget is not null || now - info.LastWriteTimeUtc < StalePartAge) continue;
                    info.Delete();
                    removed++;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Invoke($"Partial files in {folder} could not be swept: {e.Message}");
            }
        }
        if (removed > 0) log?.Invoke($"Removed {removed} partial file(s) left by an earlier run.");
        return removed;
    }

    private static string Printable(string? s) => s is null ? "" : new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
