using System.Runtime.InteropServices;

namespace Pulsereel.TestSupport;

/// <summary>Special files in place of ordinary ones: FIFOs with no writer, links to devices, folders.</summary>
public static partial class SpecialFiles
{
    /// <summary>The kinds a hostile folder can put where a file is expected.</summary>
    public static readonly string[] Kinds = ["fifo", "link to /dev/zero", "link to /dev/urandom", "folder"];

    /// <summary>Makes a special file of the <paramref name="kind"/> at <paramref name="path"/> and returns the path.</summary>
    public static string Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo":
                if (mkfifo(path, 0b110_100_100) != 0) throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(kind, nameof(kind));
        }
        return path;
    }

    /// <summary>Runs <paramref name="read"/> on a worker and fails when it has not returned within the deadline (a blocked open).</summary>
    public static T WithinDeadline<T>(Func<T> read, int seconds = 10)
    {
        var task = Task.Factory.StartNew(read, TaskCreationOptions.LongRunning);
        if (!task.Wait(TimeSpan.FromSeconds(seconds))) throw new TimeoutException($"the read did not return within {seconds} s");
        return task.Result;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int mkfifo(string path, int mode);
}
