using System.ComponentModel;
using System.Diagnostics;
using Pulsereel.Engine.Core;

namespace Pulsereel.Platform.Sharing;

/// <summary>
/// Starts desktop programs from an argument list, never through a shell, so a file name with spaces, quotes or
/// <c>$(…)</c> reaches the program as one argument and runs nothing. Children get the options' environment.
/// </summary>
public sealed class ProcessLauncher(SharingOptions options, Log log)
{
    /// <summary>The last program started, for tests that wait for it to finish.</summary>
    public Process? LastStarted { get; private set; }

    private readonly List<Process> _started = new();

    /// <summary>The programs started so far, for tests that wait for them.</summary>
    public IReadOnlyList<Process> Started
    {
        get { lock (_started) return _started.ToList(); }
    }

    /// <summary>Starts the program and does not wait; null (with a log line) when it cannot be started.</summary>
    public Process? Start(string program, IEnumerable<string> arguments, string? standardInput = null)
    {
        var info = Info(program, arguments);
        info.RedirectStandardInput = standardInput is not null;
        try
        {
            var process = Process.Start(info);
            if (process is null) return null;
            if (standardInput is not null)
            {
                process.StandardInput.Write(standardInput);
                process.StandardInput.Close();
            }
            LastStarted = process;
            lock (_started) _started.Add(process);
            return process;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Could not start {program}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The exit code if the program ends within the time (openers such as xdg-open hand over and end at once,
    /// non-zero when nothing could open the address), or null while it still runs (a program kept open).
    /// </summary>
    public static async Task<int?> ExitWithin(System.Diagnostics.Process process, TimeSpan time)
    {
        using var cancel = new CancellationTokenSource(time);
        try
        {
            await process.WaitForExitAsync(cancel.Token).ConfigureAwait(false);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Runs the program to its end; the exit code and the last line of its errors, or null when it could not start.</summary>
    public async Task<(int Code, string Error)?> RunAsync(string program, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var info = Info(program, arguments);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Could not start {program}: {e.Message}");
            return null;
        }
        if (process is null) return null;
        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            using var cancel = new CancellationTokenSource(timeout);
            try
            {
                await process.WaitForExitAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return (-1, $"{program} did not finish in {timeout.TotalSeconds:0} s");
            }
            await output.ConfigureAwait(false);
            var lines = (await error.ConfigureAwait(false)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return (process.ExitCode, lines.Length > 0 ? lines[^1] : "");
        }
    }

    private ProcessStartInfo Info(string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (name, value) in options.Environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        if (options.WorkingDirectory is { } folder) info.WorkingDirectory = folder;
        return info;
    }
}
