using Pulsereel.Engine.Core;

namespace Pulsereel.App.Recording;

/// <summary>
/// Moves a finished recording into the videos folder without ever leaving a partial video there: the bytes go to a
/// hidden ".part" name first (a move between disks is a copy) and get the real name only once complete.
/// </summary>
public static class VideoFileMover
{
    public static bool TryMove(string source, string target, out string error)
    {
        var part = Path.Combine(Path.GetDirectoryName(target) ?? ".", "." + Path.GetFileName(target) + ".part");
        try
        {
            if (File.Exists(target)) throw new IOException($"'{target}' already exists");
            File.Move(source, part, overwrite: true);
            File.Move(part, target, overwrite: false);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            try
            {
                // A failed copy between disks leaves what it wrote under the hidden name; a failed rename leaves it all there.
                if (File.Exists(part))
                {
                    if (!File.Exists(source)) File.Move(part, source);
                    else File.Delete(part);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                error += $"; the partial file '{part}' could not be removed: {cleanup.Message}";
            }
            return false;
        }
    }

    /// <summary>
    /// Moves a finished recording into the videos folder (a path ending in '/') under its own name; returns the
    /// video's new path, or null with the reason when it cannot go there, the recording then removed.
    /// </summary>
    public static string? TryDeliver(string path, string videosFolder, Log log, out string failure)
    {
        failure = "";
        if (videosFolder.Length == 0) failure = "there is no videos folder to put it in";
        else if (TryMove(path, videosFolder + Path.GetFileName(path), out var error)) return videosFolder + Path.GetFileName(path);
        else failure = $"it could not be moved into {videosFolder} ({error})";
        TryDelete(path, log);
        return null;
    }

    public static void TryDelete(string path, Log log)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not remove '{path}': {e.Message}");
        }
    }
}
