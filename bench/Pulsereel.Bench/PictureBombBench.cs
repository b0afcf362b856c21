/*
 * Creates one awkward picture file in a temporary folder, decodes it under the photo bounds and
 * prints the outcome, the time and the peak memory. Run looks the case up in Cases, whose
 * functions build the file on demand through Write, Link or SpecialFiles. Peak memory is a mark
 * for the whole process, hence one case per start. It needs Linux, as it reads /proc.
 */
using System.Diagnostics;
using Pulsereel.Platform.Imaging;
using Pulsereel.TestSupport;

namespace Pulsereel.Bench;

/// <summary>
/// One hostile or huge picture decoded as a photo, in a process of its own so that its peak memory is its own:
/// the time the decode takes, the result, and the process's peak resident memory (VmHWM).
/// picture-bomb [CASE] (no case: lists the cases)
/// </summary>
internal static class PictureBombBench
{
    /// <summary>
    /// Each function receives the folder, creates its file there and returns the path; only the
    /// chosen one runs, so the other fixtures cost no memory.
    /// </summary>
    private static readonly Dictionary<string, Func<string, string>> Cases = new()
    {
        ["png-16000-header-266-bytes"] = dir => Write(dir, "a.png", HostilePackages.InflatingPng(16000, 16000, 64)),
        ["png-8000-header-few-bytes"] = dir => Write(dir, "b.png", HostilePackages.InflatingPng(8000, 8000, 1 << 10)),
        ["png-22000-real"] = dir => Write(dir, "c.png", HostilePackages.LargePng(22000, 22000)),
        ["png-60000-header"] = dir => Write(dir, "d.png", HostilePackages.InflatingPng(60000, 60000, 1 << 16)),
        ["dev-zero-link"] = dir => Link(dir, "e.png", "/dev/zero"),
        ["dev-urandom-link"] = dir => Link(dir, "f.png", "/dev/urandom"),
        ["fifo"] = dir => SpecialFiles.Make("fifo", Path.Combine(dir, "g.jpg")),
    };

    private static string Write(string dir, string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static string Link(string dir, string name, string target)
    {
        var path = Path.Combine(dir, name);
        File.CreateSymbolicLink(path, target);
        return path;
    }

    /// <summary>
    /// The line reads like "VmHWM: 51200 kB"; splitting on spaces without empty entries leaves the
    /// number at index 1.
    /// </summary>
    private static long PeakKb() =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);

    public static int Run(string[] args)
    {
        if (args.Length == 0 || !Cases.TryGetValue(args[0], out var make))
        {
            Console.WriteLine(string.Join(Environment.NewLine, Cases.Keys));
            return args.Length == 0 ? 0 : 2;
        }
        using var folder = new TempFolder("pulsereel-bench-picture");
        var path = make(folder.Path);
        // Links and the fifo are reported as 0 bytes, since they have no meaningful length of
        // their own.
        var size = new FileInfo(path).LinkTarget is null && File.Exists(path) && !args[0].Contains("fifo") ? new FileInfo(path).Length : 0;
        GC.Collect();
        // Read after the fixture is built, because building it may already have raised the peak.
        // The mark does not fall, so an equal figure afterwards means the decode stayed below the
        // earlier peak.
        var before = PeakKb();
        var watch = Stopwatch.StartNew();
        var texture = ImageDecoder.DecodeFile(path, out var error, ImageBounds.Photo);
        watch.Stop();
        Console.WriteLine($"{args[0]}: file {size:N0} bytes; {(texture is null ? "refused: " + error : $"decoded to {texture.Width}x{texture.Height}")}; " +
                          $"{watch.Elapsed.TotalMilliseconds:0} ms; peak RSS {PeakKb() / 1024} MB (before the decode {before / 1024} MB)");
        return 0;
    }
}
