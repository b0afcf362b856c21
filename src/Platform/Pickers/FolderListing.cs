namespace Pulsereel.Platform.Pickers;

/// <summary>
/// Lists a folder for the in-app browser: visible sub-folders by name, then the files the filter lets through,
/// newest first. A folder that cannot be read lists as empty.
/// </summary>
public static class FolderListing
{
    public static IReadOnlyList<FileEntry> NewestFirst(string folder, FileFilter filter)
    {
        var entries = new List<FileEntry>();
        try
        {
            var dir = new DirectoryInfo(folder);
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = System.IO.FileAttributes.Hidden };
            foreach (var d in dir.EnumerateDirectories("*", options).Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase))
                entries.Add(new FileEntry(d.FullName, d.Name, true, d.LastWriteTimeUtc, 0));
            entries.AddRange(dir.EnumerateFiles("*", options)
                .Where(f => !f.Name.StartsWith('.') && filter.Accepts(f.Name))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Select(f => new FileEntry(f.FullName, f.Name, false, f.LastWriteTimeUtc, f.Length)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // An unreadable folder shows as empty; the browser can still go up.
        }
        return entries;
    }
}
