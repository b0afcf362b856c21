namespace Pulsereel.App.Soundtrack;

/// <summary>
/// How a picked song's path becomes its load address and its name. The name is the path below the user's home
/// folder (the whole path outside it); the address is a proper file URL, each path segment percent-encoded, so
/// names with spaces, '#', '?' or '%' load.
/// </summary>
public static class SongAddress
{
    public const string FileScheme = "file://";

    /// <summary>The load prefix (a file URL of the home folder, or the bare scheme) and the song's name.</summary>
    public static (string MainAudioPath, string AudioName) Split(string path, string home)
    {
        var full = Path.GetFullPath(path);
        var prefix = Path.TrimEndingDirectorySeparator(home) + "/";
        if (prefix.Length > 1 && full.StartsWith(prefix, StringComparison.Ordinal) && full.Length > prefix.Length)
            return (FileScheme + Escape(prefix), full[prefix.Length..]);
        return (FileScheme, full);
    }

    /// <summary>The load address of a prefix from <see cref="Split"/> and a name.</summary>
    public static string Join(string mainAudioPath, string audioName) => mainAudioPath + Escape(audioName);

    /// <summary>Percent-encodes each segment of a path, keeping the separators.</summary>
    public static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
