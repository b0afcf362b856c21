namespace Pulsereel.Engine.Core;

/// <summary>Finds the external programs the engine runs (ffmpeg and ffprobe), one way for sound and video alike.</summary>
public static class ExecutableSearch
{
    /// <summary>ffmpeg as found on PATH when the program started (the bare name when it is not there).</summary>
    public static string Ffmpeg { get; } = Resolve("ffmpeg");

    /// <summary>A path with a folder in it, made full; a bare name, the first match on PATH (else the name itself).</summary>
    public static string Resolve(string name)
    {
        if (name.Contains(Path.DirectorySeparatorChar) || name.Contains('/')) return Path.GetFullPath(name);
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return name;
    }
}
