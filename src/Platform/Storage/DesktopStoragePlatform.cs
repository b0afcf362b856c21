namespace Pulsereel.Platform.Storage;

/// <summary>
/// Storage on a desktop. The shared-storage root is a setting that defaults to the user's videos folder
/// (<c>xdg-user-dir VIDEOS</c>, else ~/Videos). Storage permissions count as granted while that root exists and
/// can be read and written; asking for them makes the root when it is missing. <see cref="RefusePermissions"/>
/// lets tests stand for a user who said no.
/// </summary>
public sealed class DesktopStoragePlatform : IStoragePlatform
{
    private readonly string? _configuredRoot;
    private readonly Action<string> _log;

    public DesktopStoragePlatform(string persistentDataPath, string? sharedStorageRoot, Action<string>? log = null)
    {
        _log = log ?? (_ => { });
        PersistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistentDataPath));
        Directory.CreateDirectory(PersistentDataPath);
        _configuredRoot = string.IsNullOrWhiteSpace(sharedStorageRoot) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(sharedStorageRoot));
    }

    public string PersistentDataPath { get; }

    public bool RefusePermissions { get; set; }

    public string GetSharedStorageRoot() => _configuredRoot ?? DefaultVideosFolder();

    public bool IsPermissionGranted(string permission)
    {
        if (RefusePermissions) return false;
        try
        {
            var root = GetSharedStorageRoot();
            return Directory.Exists(root) && CanWrite(root);
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void RequestPermission(string permission)
    {
        if (RefusePermissions)
        {
            _log($"Permission {permission} refused.");
            return;
        }
        try
        {
            Directory.CreateDirectory(GetSharedStorageRoot());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Permission {permission}: the storage folder cannot be made: {e.Message}");
        }
    }

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public bool MakeDirectory(string path)
    {
        try
        {
            var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(path));
            if (parent is null || !Directory.Exists(parent) || Directory.Exists(path)) return false;
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool CanWrite(string folder)
    {
        var probe = Path.Combine(folder, $".pulsereel-probe-{Environment.ProcessId}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The desktop's videos folder as the user set it up, else ~/Videos.</summary>
    public static string DefaultVideosFolder() => UserFolders.Lookup("VIDEOS", "Videos");

    /// <summary>The app's private data folder by default: $XDG_CACHE_HOME/product (else ~/.cache/product), since all
    /// it holds is downloads and recordings on their way to the videos folder.</summary>
    public static string DefaultDataFolder(string productName) => Path.Combine(XdgFolders.CacheHome, productName);

    /// <summary>
    /// Where the user's own work (the drafts) is kept by default: $XDG_DATA_HOME/product (else
    /// ~/.local/share/product), never the cache folder, which the desktop may clear.
    /// </summary>
    public static string DefaultUserDataFolder(string productName) => Path.Combine(XdgFolders.DataHome, productName);

    /// <summary>Where builds before the cache folder kept their downloads: $XDG_DATA_HOME/product.</summary>
    public static string OldDataFolder(string productName) => Path.Combine(XdgFolders.DataHome, productName);

    /// <summary>The values the app remembers between runs (window size, counters): $XDG_STATE_HOME/product/stored-settings.json.</summary>
    public static string StoredSettingsPath(string productName) => Path.Combine(XdgFolders.StateHome, productName, "stored-settings.json");
}
