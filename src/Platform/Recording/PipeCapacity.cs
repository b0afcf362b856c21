using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Grows the kernel buffer of a pipe (Linux <c>F_SETPIPE_SZ</c>). Through the default 64 KiB a raw frame crosses in
/// dozens of writes, each a switch between the writer and ffmpeg; a buffer of a megabyte or more lets both run.
/// </summary>
internal static partial class PipeCapacity
{
    private const int SetPipeSize = 1031; // F_SETPIPE_SZ
    private const string MaxSizeFile = "/proc/sys/fs/pipe-max-size";

    /// <summary>Asks for <paramref name="bytes"/> (capped at what an unprivileged process may have); returns the size the pipe got, or 0.</summary>
    public static int TryEnlarge(Stream stream, int bytes)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        SafeHandle? handle = stream switch
        {
            PipeStream p => p.SafePipeHandle,
            FileStream f => f.SafeFileHandle,
            _ => null,
        };
        if (handle is null || handle.IsInvalid) return 0;
        var size = Math.Min(bytes, MaxSize());
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            var got = Fcntl((int)handle.DangerousGetHandle(), SetPipeSize, size);
            return got > 0 ? got : 0;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static int MaxSize()
    {
        try
        {
            return int.TryParse(File.ReadAllText(MaxSizeFile).Trim(), out var max) && max > 0 ? max : 1 << 20;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 1 << 20;
        }
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int command, int argument);
}
