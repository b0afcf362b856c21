using System.Globalization;

namespace Pulsereel.Desktop;

/// <summary>
/// The temporary folder of one render (its data folder and videos folder), marked with the process that made it. A
/// render removes its own folder when it ends, but one killed outright (SIGKILL, or a worker whose parent died) cannot,
/// so each new render first removes the marked folders whose process has gone.
/// </summary>
public static class RenderWorkFolder
{
    public const string Prefix = "pulsereel-render-";

    /// <summary>The file in the folder that names its process: its id and its start time (so a reused id is not taken for it).</summary>
    public const string OwnerFile = ".owner";

    /// <summary>Makes a new folder under <paramref name="root"/> (the temporary folder by default), readable by this user only, after removing abandoned ones.</summary>
    public static DirectoryInfo Create(string? root = null)
    {
        root ??= Path.GetTempPath();
        RemoveAbandoned(root);
        var folder = Directory.CreateDirectory(Path.Combine(root, Prefix + Path.GetRandomFileName()),
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(folder.FullName, OwnerFile), OwnerOf(Environment.ProcessId) ?? "");
        return folder;
    }

    /// <summary>
    /// Removes the folders under <paramref name="root"/> whose owner file names a process that is no longer running;
    /// returns how many. Folders without an owner file, links and folders that cannot be removed are left alone.
    /// </summary>
    public static int RemoveAbandoned(string root)
    {
        var removed = 0;
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(root, Prefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var folder in folders)
            try
            {
                if (new DirectoryInfo(folder).LinkTarget is not null) continue;
                var ownerFile = Path.Combine(folder, OwnerFile);
                if (!File.Exists(ownerFile)) continue;
                var owner = File.ReadAllText(ownerFile).Trim();
                if (owner.Split(' ') is not [var id, _] || !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (OwnerOf(pid) == owner) continue;
                Directory.Delete(folder, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's, or being removed by its own render just now.
            }
        return removed;
    }

    /// <summary>"ID START" of a running process (START is its start time in clock ticks since boot), or null when none runs with that id.</summary>
    public static string? OwnerOf(int pid)
    {
        try
        {
            // The command name in brackets may hold spaces; the fields after it are plain numbers.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return fields.Length > 19 ? $"{pid} {fields[19]}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
