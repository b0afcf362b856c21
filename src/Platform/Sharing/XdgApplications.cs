using Pulsereel.Engine.Core;
namespace Pulsereel.Platform.Sharing;

/// <summary>
/// The desktop's installed applications as the XDG folders describe them: .desktop entries under the data folders'
/// <c>applications</c> (the user's first, an earlier folder's entry hiding a later one of the same id), the
/// defaults, added and removed associations of the mimeapps.list files, and the icons of the icon themes.
/// </summary>
public sealed class XdgApplications(SharingOptions options)
{
    private static readonly string[] IconSizes = ["48x48", "64x64", "96x96", "128x128", "256x256", "32x32", "24x24", "512x512"];
    private static readonly string[] IconExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>$XDG_DATA_HOME then each of $XDG_DATA_DIRS, with the format's defaults.</summary>
    public IReadOnlyList<string> DataFolders()
    {
        var home = options.Variable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Absolute(options.Variable("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
        var dirs = SplitFolders(options.Variable("XDG_DATA_DIRS"));
        if (dirs.Count == 0) dirs = ["/usr/local/share", "/usr/share"];
        return [dataHome, .. dirs];
    }

    private IReadOnlyList<string> ConfigFolders()
    {
        var home = options.Variable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var configHome = Absolute(options.Variable("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var dirs = SplitFolders(options.Variable("XDG_CONFIG_DIRS"));
        if (dirs.Count == 0) dirs = ["/etc/xdg"];
        return [configHome, .. dirs];
    }

    /// <summary>Every entry by desktop-file id; a folder earlier in the search order wins.</summary>
    public IReadOnlyDictionary<string, DesktopEntry> Entries()
    {
        var entries = new Dictionary<string, DesktopEntry>(StringComparer.Ordinal);
        foreach (var data in DataFolders())
        {
            var folder = Path.Combine(data, "applications");
            if (!Directory.Exists(folder)) continue;
            foreach (var file in DesktopFiles(folder))
            {
                var id = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '-');
                if (entries.ContainsKey(id)) continue;
                if (DesktopEntry.Load(file, id) is { } entry) entries[id] = entry;
            }
        }
        return entries;
    }

    /// <summary>Deepest folder below <c>applications</c> that is searched; real ones nest one or two.</summary>
    public const int MaxFolderDepth = 8;

    /// <summary>Most entries read from one <c>applications</c> folder.</summary>
    public const int MaxEntriesPerFolder = 10_000;

    /// <summary>
    /// The .desktop files below a folder, each real folder visited once: a link back to a folder above (a loop) or
    /// to one seen already adds nothing, and the depth and count are bounded, so a hostile tree cannot hang or flood.
    /// </summary>
    private static IEnumerable<string> DesktopFiles(string root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<(string Folder, int Depth)>();
        pending.Push((root, 0));
        var count = 0;
        while (pending.Count > 0)
        {
            var (folder, depth) = pending.Pop();
            string[] files, folders;
            try
            {
                var real = new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(folder);
                if (!seen.Add(Path.TrimEndingDirectorySeparator(real))) continue;
                files = Directory.GetFiles(folder, "*.desktop");
                folders = depth < MaxFolderDepth ? Directory.GetDirectories(folder) : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // a folder that cannot be listed (or a link that loops on itself) adds nothing
            }
            foreach (var file in files)
            {
                if (++count > MaxEntriesPerFolder) yield break;
                yield return file;
            }
            foreach (var sub in folders.Reverse()) pending.Push((sub, depth + 1));
        }
    }

    /// <summary>
    /// The launchable applications for a MIME type: the default ones first, then the added associations, then every
    /// other entry that names the type, less the removed associations; each once.
    /// </summary>
    public IReadOnlyList<DesktopEntry> HandlersFor(string mimeType)
    {
        var entries = Entries();
        var defaults = new List<string>();
        var added = new List<string>();
        var removed = new HashSet<string>(StringComparer.Ordinal);
        var mimeLists = ConfigFolders().Select(f => Path.Combine(f, "mimeapps.list"))
            .Concat(DataFolders().Select(f => Path.Combine(f, "applications", "mimeapps.list")));
        foreach (var list in mimeLists)
        {
            foreach (var (group, key, ids) in ReadMimeList(list))
            {
                if (key != mimeType) continue;
                switch (group)
                {
                    case "Default Applications": defaults.AddRange(ids.Where(id => !removed.Contains(id))); break;
                    case "Added Associations": added.AddRange(ids.Where(id => !removed.Contains(id))); break;
                    case "Removed Associations": foreach (var id in ids) removed.Add(id); break;
                }
            }
        }
        var declared = entries.Values.Where(e => e.MimeTypes.Contains(mimeType)).OrderBy(e => e.Name, StringComparer.CurrentCultureIgnoreCase).Select(e => e.Id);
        var result = new List<DesktopEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in defaults.Concat(added).Concat(declared.Where(id => !removed.Contains(id))))
        {
            if (!seen.Add(id) || !entries.TryGetValue(id, out var entry) || !entry.IsLaunchable || !CanRun(entry)) continue;
            result.Add(entry);
        }
        return result;
    }

    /// <summary>The first launchable entry whose id, name or window class holds the word (case ignored).</summary>
    public DesktopEntry? FindClient(string word) =>
        Entries().Values.Where(e => e.IsLaunchable && CanRun(e))
            .OrderBy(e => e.Id, StringComparer.Ordinal)
            .FirstOrDefault(e => Holds(e.Id, word) || Holds(e.Name, word) || Holds(e.StartupWmClass, word));

    /// <summary>A picture file for the entry's icon (PNG or JPEG): a path as given, or the icon themes' and pixmaps'.</summary>
    public string? IconFile(DesktopEntry entry)
    {
        var icon = entry.Icon;
        if (icon.Length == 0) return null;
        if (Path.IsPathRooted(icon)) return IsPicture(icon) ? icon : null;
        var home = options.Variable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var bases = new List<string> { Path.Combine(home, ".icons") };
        bases.AddRange(DataFolders().Select(d => Path.Combine(d, "icons")));
        foreach (var b in bases)
        foreach (var theme in new[] { "hicolor", "Adwaita" })
        foreach (var size in IconSizes)
        foreach (var ext in IconExtensions)
        {
            var candidate = Path.Combine(b, theme, size, "apps", icon + ext);
            if (IsPicture(candidate)) return candidate;
        }
        foreach (var d in DataFolders())
        foreach (var ext in IconExtensions)
        {
            var candidate = Path.Combine(d, "pixmaps", icon + ext);
            if (IsPicture(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Only a regular file of a picture's size can be an icon: a FIFO or a device would hold the sheet.</summary>
    private static bool IsPicture(string path) => File.Exists(path) && OutsideFile.IsReadable(path, out _, Imaging.ImageDecoder.MaxFileBytes);

    private bool CanRun(DesktopEntry entry)
    {
        if (entry.TryExec.Length == 0) return true;
        if (Path.IsPathRooted(entry.TryExec)) return File.Exists(entry.TryExec);
        return SplitFolders(options.Variable("PATH")).Any(p => File.Exists(Path.Combine(p, entry.TryExec)));
    }

    private static bool Holds(string text, string word) => text.Contains(word, StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<(string Group, string Key, string[] Ids)> ReadMimeList(string path)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path)) yield break;
            lines = OutsideFile.ReadAllLines(path, DesktopEntry.MaxFileBytes * 4);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        var group = "";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '[' && line[^1] == ']')
            {
                group = line[1..^1];
                continue;
            }
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            yield return (group, line[..eq].Trim(), line[(eq + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
    }

    private static string? Absolute(string? folder) => !string.IsNullOrWhiteSpace(folder) && Path.IsPathRooted(folder) ? folder : null;

    private static List<string> SplitFolders(string? value) =>
        (value ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Where(Path.IsPathRooted).ToList();
}
