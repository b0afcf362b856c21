namespace Pulsereel.Bench;

/// <summary>Runs the benchmark named by the first argument.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benches = new()
    {
        ["video-record"] = ("record 20 s of a busy 720x1280 scene in a window, real time and simulated clock", VideoBench.Record),
        ["video-play"] = ("play a 720x1280 30 fps H.264 video in a window", VideoBench.Play),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benches.TryGetValue(args[0], out var bench)) return bench.Run(args[1..]);
        Console.Error.WriteLine("usage: Pulsereel.Bench <name>");
        foreach (var (name, (about, _)) in Benches) Console.Error.WriteLine($"  {name,-14} {about}");
        return 2;
    }
}
