namespace Pulsereel.App.Drafts;

/// <summary>
/// Writes a file so that a reader sees the old content or the new one and never a part: the bytes go to a
/// temporary file beside it, are flushed to the disk, and the temporary file is renamed over the old one.
/// </summary>
public static class AtomicFile
{
    /// <summary>Temporary files carry this in their names; one left by a killed writer is swept by the next save.</summary>
    public const string TemporaryMark = ".tmp-";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = $"{path}{TemporaryMark}{Environment.ProcessId}-{Guid.NewGuid():N}";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The sweep of the next save takes it.
            }
            throw;
        }
    }
}
