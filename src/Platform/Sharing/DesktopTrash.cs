/*
 * Moves one file to the trash and reports the outcome as null for success or a reason as text.
 * MoveToTrashAsync runs gio first and falls back to HomeTrash when gio cannot start, times out or
 * exits non-zero with the file still in place. HomeTrash reserves a name through its info file,
 * with the source path written by Encode, and only then moves the file.
 */
using System.Globalization;
using System.Text;
using Pulsereel.Engine.Core;

namespace Pulsereel.Platform.Sharing;

/// <summary>
/// The desktop's trash: <c>gio trash</c>, which knows every kind of trash the desktop uses; where gio is missing,
/// the freedesktop trash in the user's data folder is written directly (an info file, then the move).
/// </summary>
public sealed class DesktopTrash(SharingOptions? options = null, Log? log = null) : ITrash
{
    private readonly SharingOptions _options = options ?? new SharingOptions();
    private readonly Log _log = log ?? new Log();

    public async Task<string?> MoveToTrashAsync(string path)
    {
        if (!File.Exists(path)) return "the file is no longer there";
        var launcher = new ProcessLauncher(_options, _log);
        // A null result means gio could not start, while a timeout comes back as code -1 and so is
        // handled like any other failure.
        var gio = await launcher.RunAsync(_options.Gio, ["trash", path], TimeSpan.FromSeconds(20)).ConfigureAwait(false);
        if (gio is { Code: 0 }) return null;
        if (gio is { } failed)
        {
            _log.Warning($"gio trash '{path}': {failed.Error}");
            if (!File.Exists(path)) return null; // it went even so
        }
        // The fallback does blocking disk work, and a move to another volume copies the whole
        // file, so it runs on the thread pool.
        return await Task.Run(() => HomeTrash(path)).ConfigureAwait(false);
    }

    /// <summary>The trash of the freedesktop trash format in $XDG_DATA_HOME/Trash.</summary>
    private string? HomeTrash(string path)
    {
        var home = _options.Variable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty or relative XDG_DATA_HOME is ignored in favour of .local/share under the home
        // folder.
        var dataHome = _options.Variable("XDG_DATA_HOME") is { Length: > 0 } d && Path.IsPathRooted(d) ? d : Path.Combine(home, ".local", "share");
        var trash = Path.Combine(dataHome, "Trash");
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.Combine(trash, "files"));
            Directory.CreateDirectory(Path.Combine(trash, "info"));
            var baseName = Path.GetFileNameWithoutExtension(full);
            var extension = Path.GetExtension(full);
            for (var n = 1; n < 10000; n++)
            {
                // For clip.mp4 the names tried are clip.mp4, clip.2.mp4, clip.3.mp4 and so on.
                var name = n == 1 ? baseName + extension : $"{baseName}.{n}{extension}";
                var info = Path.Combine(trash, "info", name + ".trashinfo");
                FileStream stream;
                try
                {
                    // CreateNew fails if the file exists, so two processes cannot claim the same
                    // name.
                    stream = new FileStream(info, FileMode.CreateNew, FileAccess.Write); // the info file claims the name
                }
                catch (IOException) when (File.Exists(info))
                {
                    continue;
                }
                using (stream)
                {
                    var text = $"[Trash Info]\nPath={Encode(full)}\nDeletionDate={DateTime.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture)}\n";
                    stream.Write(Encoding.UTF8.GetBytes(text));
                }
                var target = Path.Combine(trash, "files", name);
                try
                {
                    if (File.Exists(target)) throw new IOException($"{target} exists");
                    File.Move(full, target);
                    return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Removing the info file releases the name and leaves no trash entry without
                    // its file.
                    File.Delete(info);
                    return e.Message;
                }
            }
            return "the trash has no free name";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>The path with every byte outside the unreserved set and "/" percent-encoded, as the format asks.</summary>
    private static string Encode(string path)
    {
        var b = new StringBuilder();
        // Works on UTF-8 bytes, not characters: a space becomes %20 and "é" becomes %C3%A9.
        foreach (var octet in Encoding.UTF8.GetBytes(path))
        {
            var c = (char)octet;
            if (char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.' or '~') b.Append(c);
            else b.Append('%').Append(octet.ToString("X2", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }
}
