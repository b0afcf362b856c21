/*
 * Times the conversion of RGBA frames to I420, or converts a file of raw frames so the result can
 * be compared. Run picks between them by its arguments: Convert handles the file, while Time
 * repeats a conversion of one made-up frame and reports wall time beside the thread's CPU time
 * from ThreadClock.
 */
using System.Diagnostics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Bench;

/// <summary>Processor cost of converting one 720x1280 RGBA frame, stored bottom row first, to I420.</summary>
public static class Yuv420Bench
{
    public static int Run(string[] args)
    {
        // Matches only with exactly these five arguments. Anything else goes on to the timing,
        // where a first argument that is not a whole number means 300 frames.
        if (args is ["--convert", var input, var output, var w, var h]) return Convert(input, output, int.Parse(w), int.Parse(h));
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
        const int width = 720, height = 1280;
        var rgba = new byte[width * height * 4];
        // A gradient with noise, so no branch or cache is favoured by flat content.
        var random = new Random(7);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 255 / width);
                rgba[i + 1] = (byte)(y * 255 / height);
                rgba[i + 2] = (byte)random.Next(256);
                rgba[i + 3] = 255;
            }
        var i420 = new byte[Yuv420.Bytes(width, height)];
        Console.WriteLine($"I420 from {width}x{height} RGBA, {frames} frames each, one thread:");
        Time("vector, rows bottom-up", frames, () => Yuv420.FromRgba(rgba, i420, width, height, bottomUp: true));
        Time("vector, rows from the top", frames, () => Yuv420.FromRgba(rgba, i420, width, height));
        return 0;
    }

    /// <summary>Converts raw RGBA frames (rows from the top) to raw I420, to compare with another converter's output.</summary>
    private static int Convert(string input, string output, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var i420 = new byte[Yuv420.Bytes(width, height)];
        using var source = File.OpenRead(input);
        using var target = File.Create(output);
        // Reads whole frames only; a shorter remainder ends the loop and is not written.
        while (source.ReadAtLeast(rgba, rgba.Length, throwOnEndOfStream: false) == rgba.Length)
        {
            Yuv420.FromRgba(rgba, i420, width, height);
            target.Write(i420);
        }
        return 0;
    }

    private static void Time(string name, int frames, Action convert)
    {
        // Untimed calls first, so compiling the code and filling the caches stay out of the
        // average.
        for (var i = 0; i < 20; i++) convert();
        var cpu = ThreadClock.CpuMilliseconds();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) convert();
        // Counts the calling thread alone, so the conversion must do its work on that thread.
        var cpuMs = (ThreadClock.CpuMilliseconds() - cpu) / frames;
        Console.WriteLine($"  {name,-32} {wall.Elapsed.TotalMilliseconds / frames,7:F3} ms wall, {cpuMs,7:F3} ms CPU a frame");
    }
}
