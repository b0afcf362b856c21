namespace Pulsereel.Bench;

/// <summary>Timed benchmark commands: <c>dotnet run -c Release --project bench/Pulsereel.Bench -- NAME</c>.</summary>
public static class Program
{
    private static readonly Dictionary<string, (string About, Action<string[]> Run)> Commands = new()
    {
        ["engine"] = ("engine frame work, window drawing and read-back", EngineBench.Run),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var command))
        {
            Console.WriteLine("Benchmarks:");
            foreach (var (name, (about, _)) in Commands) Console.WriteLine($"  {name,-12} {about}");
            return args.Length == 0 ? 0 : 2;
        }
        command.Run(args[1..]);
        return 0;
    }
}
