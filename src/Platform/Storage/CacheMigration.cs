namespace Pulsereel.Platform.Storage;

/// <summary>
/// Moves what older builds kept in the data home (downloaded packages, thumbnails, effects, and the stored settings
/// beside them) to the places they belong now, once: the downloads into the cache folder, the stored settings into the
/// state folder. It runs only while the cache folder does not exist yet, so a later start never moves anything again.
/// </summary>
public static class CacheMigration
{
    /// <summary>The stored-settings file name in the old folder.</summary>
    public const string OldStoredSettingsName = "settings.json";

    /// <summary>Moves <paramref name="oldFolder"/>'s files; returns the number of files moved.</summary>
    public static int MoveOnce(string oldFolder, string cacheFolder, string storedSettingsPath, Action<string> log)
    {
        if (!Directory.Exists(oldFolder) || Directory.Exists(cacheFolder) || SameFolder(oldFolder, cacheFolder)) return 0;
        var moved = 0;
        try
        {
            var oldSettings = Path.Combine(oldFolder, OldStoredSettingsName);
            if (File.Exists(oldSettings) && !File.Exists(storedSettingsPath))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(storedSettingsPath)!);
                File.Move(oldSettings, storedSettingsPath);
                moved++;
            }
            moved += MoveTree(oldFolder, cacheFolder, keep: UserWorkFolder);
            log($"Moved {moved} files from {oldFolder} to {cacheFolder}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was not moved is downloaded again when it is needed; nothing of the user's own is in this folder.
            log($"The downloads in {oldFolder} could not all be moved to {cacheFolder} ({e.Message}); moved {moved}.");
        }
        return moved;
    }

    /// <summary>Moves every file below <paramref name="from"/> to the same place below <paramref name="to"/> and removes
    /// the folders it emptied. File.Move copies across file systems; a file already at the target is kept.</summary>
    /// <summary>The folder of the user's drafts, which stays in the data home: it is not a download.</summary>
    public const string UserWorkFolder = "drafts";

    private static int MoveTree(string from, string to, string? keep = null)
    {
        Directory.CreateDirectory(to);
        var moved = 0;
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var target = Path.Combine(to, Path.GetFileName(file));
            if (File.Exists(target)) continue;
            File.Move(file, target);
            moved++;
        }
        // A linked folder is left where it is: what it points at is not this app's to move.
        foreach (var folder in Directory.EnumerateDirectories(from).Where(f => new DirectoryInfo(f).LinkTarget is null && Path.GetFileName(f) != keep))
            moved += MoveTree(folder, Path.Combine(to, Path.GetFileName(folder)));
        if (!Directory.EnumerateFileSystemEntries(from).Any()) Directory.Delete(from);
        return moved;
    }

    private static bool SameFolder(string a, string b) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)) == Path.TrimEndingDirectorySeparator(Path.GetFullPath(b));
}
