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

    /// <summary>
    /// Where the command starts: <c>env</c>, which puts SIGINT back to its default and runs what follows in its own
    /// process. A suite started as a background job of a non-interactive shell inherits SIGINT ignored, and a child
    /// would inherit that too; the signal tests must see the app's own handling wherever the suite runs.
    /// </summary>
    public const string Launcher = "env";

    /// <summary>The launcher's own arguments; a wrapper of the app (setsid, xvfb-run) goes after them.</summary>
    public static readonly string[] LauncherArguments = ["--default-signal=INT"];

    public ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new ProcessStartInfo(Launcher)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Home,
        };
        foreach (var a in LauncherArguments) info.ArgumentList.Add(a);
        info.ArgumentList.Add("dotnet");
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

    /// <summary>Whether the running process ignores SIGINT (read from /proc; false once it is gone).</summary>
    public static bool IgnoresInterrupt(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            // Signal n is bit n − 1 of the mask; SIGINT is 2.
            return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & 0b10) != 0;
        }
        catch (IOException)
        {
            return false;
        }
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
