namespace Pulsereel.Platform.Storage;

/// <summary>
/// The XDG base folders of the user: each is its environment variable when that names an absolute path, else the
/// format's default under home. Pulsereel keeps downloads in the cache home, its log and remembered state in the state
/// home, the user's settings in the config home.
/// </summary>
public static class XdgFolders
{
    public static string CacheHome => Base("XDG_CACHE_HOME", ".cache");

    public static string ConfigHome => Base("XDG_CONFIG_HOME", ".config");

    public static string DataHome => Base("XDG_DATA_HOME", ".local", "share");

    public static string StateHome => Base("XDG_STATE_HOME", ".local", "state");

    private static string Base(string variable, params string[] fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value)
            ? value
            : Path.Combine([UserFolders.Home, .. fallback]);
    }
}
