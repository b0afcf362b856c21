using System.Diagnostics;
using Pulsereel.Engine.Rendering;

namespace Pulsereel.Bench;

/// <summary>Processor cost of converting one 720x1280 RGBA frame, stored bottom row first, to I420.</summary>
public static class Yuv420Bench
{
    public static int Run(string[] args)
    {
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
        Time("exact (floating point, scalar)", Math.Max(1, frames / 10), () => Yuv420.FromRgbaExact(rgba, i420, width, height));
        return 0;
    }

    private static void Time(string name, int frames, Action convert)
    {
        for (var i = 0; i < 20; i++) convert();
        var cpu = ThreadClock.CpuMilliseconds();
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) convert();
        var cpuMs = (ThreadClock.CpuMilliseconds() - cpu) / frames;
        Console.WriteLine($"  {name,-32} {wall.Elapsed.TotalMilliseconds / frames,7:F3} ms wall, {cpuMs,7:F3} ms CPU a frame");
    }
}
