using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Pulsereel.Engine.Core;

/// <summary>
/// Opens files that come from outside the app (pictures, songs, icons, desktop entries, settings, served content) as
/// regular files only, and reads them with a size bound checked before anything is allocated. The file is opened
/// without blocking (a FIFO with no writer or a device never holds the caller) and its type is taken from the opened
/// descriptor, so a name swapped between a check and the open cannot slip a special file through. Failures are
/// <see cref="OutsideFileException"/>, an <see cref="IOException"/> whose message says what the file was.
/// </summary>
public static partial class OutsideFile
{
    private const int ReadOnly = 0, NonBlocking = 0x800, NoControllingTerminal = 0x100, CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000, WantType = 0x1, WantSize = 0x200;
    private const int TypeMask = 0xF000, RegularType = 0x8000, DirectoryType = 0x4000, FifoType = 0x1000,
        CharacterDeviceType = 0x2000, BlockDeviceType = 0x6000, SocketType = 0xC000;
    private const int StatxSize = 256, StatxModeOffset = 28, StatxSizeOffset = 40;
    private const int SetStatusFlags = 4;

    /// <summary>Opens <paramref name="path"/> for reading if it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static FileStream Open(string path, long maxBytes = long.MaxValue)
    {
        var handle = OpenHandle(path, maxBytes, out _);
        return new FileStream(handle, FileAccess.Read, 1);
    }

    /// <summary>Throws unless <paramref name="path"/> is a regular file that could be opened for reading; for paths handed to another program.</summary>
    public static void RequireRegular(string path, long maxBytes = long.MaxValue)
    {
        using var handle = OpenHandle(path, maxBytes, out _);
    }

    /// <summary>True when <paramref name="path"/> is a regular file that can be read, else false and the reason.</summary>
    public static bool IsReadable(string path, out string error, long maxBytes = long.MaxValue)
    {
        try
        {
            RequireRegular(path, maxBytes);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The whole file, if it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var handle = OpenHandle(path, maxBytes, out var size);
        return ReadBounded(handle, path, size, maxBytes);
    }

    /// <summary>The whole file as UTF-8 text, if it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>The file's lines, if it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static string[] ReadAllLines(string path, long maxBytes)
    {
        var lines = new List<string>();
        using var reader = new StringReader(ReadAllText(path, maxBytes));
        while (reader.ReadLine() is { } line) lines.Add(line);
        return [.. lines];
    }

    /// <summary>The whole file, read without blocking the caller's thread; same checks as <see cref="ReadAllBytes"/>.</summary>
    public static async Task<byte[]> ReadAllBytesAsync(string path, long maxBytes, CancellationToken cancel = default)
    {
        using var handle = OpenHandle(path, maxBytes, out var size);
        var buffer = new byte[size];
        var filled = 0;
        while (filled < buffer.Length)
        {
            var n = await RandomAccess.ReadAsync(handle, buffer.AsMemory(filled), filled, cancel).ConfigureAwait(false);
            if (n == 0) break;
            filled += n;
        }
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    private static byte[] ReadBounded(SafeFileHandle handle, string path, long size, long maxBytes)
    {
        // The size from the descriptor sizes the buffer; a file that grows while it is read is read up to the bound.
        var buffer = new byte[size];
        long filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length >= maxBytes)
                {
                    Span<byte> probe = stackalloc byte[1];
                    if (RandomAccess.Read(handle, probe, filled) == 0) return buffer;
                    throw new OutsideFileException($"{path} is larger than {maxBytes:N0} bytes");
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096, (long)buffer.Length * 2)));
            }
            var n = RandomAccess.Read(handle, buffer.AsSpan((int)filled), filled);
            if (n == 0) return filled == buffer.Length ? buffer : buffer[..(int)filled];
            filled += n;
        }
    }

    private static SafeFileHandle OpenHandle(string path, long maxBytes, out long size)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) throw new OutsideFileException($"\"{path}\" is not a file name");
        // Non-blocking: opening a FIFO without a writer, or a device that waits, returns at once.
        var fd = open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 or 20 => new FileNotFoundException($"{path} does not exist", path),
                13 or 1 => new UnauthorizedAccessException($"{path} may not be read"),
                6 => new OutsideFileException($"{path} is a FIFO or device, not a regular file"),
                40 => new OutsideFileException($"{path} is a loop of symbolic links"),
                _ => new OutsideFileException($"{path} could not be opened (error {errno})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            Span<byte> stat = stackalloc byte[StatxSize];
            if (statx(fd, "", EmptyPath, WantType | WantSize, ref MemoryMarshal.GetReference(stat)) != 0)
                throw new OutsideFileException($"{path} could not be examined (error {Marshal.GetLastPInvokeError()})");
            var mode = BitConverter.ToUInt16(stat[StatxModeOffset..]) & TypeMask;
            if (mode != RegularType) throw new OutsideFileException($"{path} is {Describe(mode)}, not a regular file");
            size = BitConverter.ToInt64(stat[StatxSizeOffset..]);
            if (size > maxBytes) throw new OutsideFileException($"{path} is larger than {maxBytes:N0} bytes ({size:N0})");
            if (size > Array.MaxLength) throw new OutsideFileException($"{path} is too large to read ({size:N0} bytes)");
            // Regular files ignore the flag, but whoever reads the stream next expects ordinary blocking reads.
            fcntl(fd, SetStatusFlags, 0);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static string Describe(int mode) => mode switch
    {
        DirectoryType => "a folder",
        FifoType => "a FIFO",
        CharacterDeviceType => "a character device",
        BlockDeviceType => "a block device",
        SocketType => "a socket",
        _ => "a special file",
    };

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, int mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int value);
}
