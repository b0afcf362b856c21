namespace Pulsereel.Platform.Storage;

/// <summary>
/// Writes cache files so that a file that exists is always complete: the bytes go to a temporary name beside it,
/// which is renamed over the final name only once everything is written.
/// </summary>
public static class CacheFile
{
    /// <summary>Writes the file off the calling thread (a frame task waits on it without stalling the frame).</summary>
    public static Task<string?> WriteAsync(string path, byte[] bytes) => Task.Run(() => Write(path, bytes));

    /// <summary>Writes the file; returns an error text, or null when it was written.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".part";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to tidy when even the partial file cannot go.
            }
            return $"{path} could not be written: {e.Message}";
        }
    }
}
