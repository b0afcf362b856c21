using Pulsereel.Bench;

// Each bench is a command: `dotnet run -c Release --project bench/Pulsereel.Bench -- NAME`.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["package"] = PackageBench.Run,
};
if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"usage: Pulsereel.Bench {string.Join("|", benches.Keys)} [options]");
    return 2;
}
return bench(args[1..]);
