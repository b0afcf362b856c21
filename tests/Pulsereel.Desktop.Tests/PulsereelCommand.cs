using System.Diagnostics;
using Pulsereel.TestSupport;

namespace Pulsereel.Desktop.Tests;

/// <summary>
/// Runs the built <c>pulsereel</c> executable (copied next to the tests) as its own process, with a home, settings
/// and data folders of its own, so that nothing of the user's is read or written.
/// </summary>
internal sealed class PulsereelCommand : IDisposable
{
    private readonly TempFolder _home = new("pulsereel-desktop");

    public string Home => _home.Path;

    public TempFolder Folder => _home;

    /// <summary>Variables set for the process; a null value removes the variable.</summary>
    public Dictionary<string, string?> Environment { get; } = new();

    public ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Home,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "pulsereel.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = Home;
        info.Environment["XDG_CONFIG_HOME"] = _home.Combine("config");
        info.Environment["XDG_DATA_HOME"] = _home.Combine("data");
        info.Environment["XDG_CACHE_HOME"] = _home.Combine("cache");
        info.Environment["XDG_STATE_HOME"] = _home.Combine("state");
        info.Environment["PULSEREEL_StorageRoot"] = _home.Combine("videos");
        foreach (var (name, value) in Environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        return info;
    }

    /// <summary>Starts the command; the caller reads its outputs and waits for it.</summary>
    public Process Start(params string[] args) => Process.Start(StartInfo(args))!;

    /// <summary>Runs to the end (at most a minute) and returns the exit code and both outputs.</summary>
    public (int ExitCode, string Output, string Errors) Run(params string[] args) => RunWithin(TimeSpan.FromMinutes(1), args);

    /// <summary>Runs to the end, killed after the limit, and returns the exit code and both outputs.</summary>
    public (int ExitCode, string Output, string Errors) RunWithin(TimeSpan limit, params string[] args)
    {
        using var p = Start(args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"pulsereel {string.Join(' ', args)} did not end within {limit.TotalSeconds:0} s.");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    public void Dispose() => _home.Dispose();
}
