using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pulsereel.Engine.Core;

/// <summary>
/// Starts the helper programs the app runs for itself (ffmpeg, ffprobe) so that none outlives the app, however it
/// ends (a kill included): each is started through <c>setpriv --pdeathsig KILL</c>, so the kernel kills it when its
/// parent goes. The kernel ties that signal to the thread that started the child, so every start happens on one
/// thread that lives as long as the process; a pool thread that retired would take its children with it. A program
/// that cannot be found is started as it is, so the caller still sees the usual "not found" exception.
/// </summary>
public static class ChildProcesses
{
    private static readonly BlockingCollection<(Process Process, TaskCompletionSource<bool> Done)> Requests = new();

    // One per process by nature: the thread the children's parent-death signal is tied to.
    private static readonly Thread Starter = StartStarter();

    private static readonly string? Setpriv = Locate("setpriv");

    /// <summary>Starts <paramref name="process"/> tied to the app's life; true when it started (as <see cref="Process.Start()"/>).</summary>
    public static bool Start(Process process)
    {
        Tie(process.StartInfo);
        if (Thread.CurrentThread == Starter) return process.Start();
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Requests.Add((process, done));
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>A started process for <paramref name="info"/>, tied to the app's life.</summary>
    public static Process Start(ProcessStartInfo info)
    {
        var process = new Process { StartInfo = info };
        try
        {
            if (Start(process)) return process;
            throw new InvalidOperationException($"{info.FileName} did not start");
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    /// <summary>True when children are tied to the app (setpriv is installed).</summary>
    public static bool AreTied => Setpriv is not null;

    private static void Tie(ProcessStartInfo info)
    {
        if (Setpriv is null || info.UseShellExecute || info.FileName == Setpriv) return;
        var program = Locate(info.FileName);
        if (program is null) return;
        if (info.ArgumentList.Count == 0 && info.Arguments.Length > 0)
        {
            info.Arguments = $"--pdeathsig KILL -- \"{program.Replace("\"", "\\\"")}\" {info.Arguments}";
        }
        else
        {
            string[] arguments = ["--pdeathsig", "KILL", "--", program, .. info.ArgumentList];
            info.ArgumentList.Clear();
            foreach (var a in arguments) info.ArgumentList.Add(a);
        }
        info.FileName = Setpriv;
    }

    private static Thread StartStarter()
    {
        var thread = new Thread(() =>
        {
            foreach (var (process, done) in Requests.GetConsumingEnumerable())
            {
                try
                {
                    done.SetResult(process.Start());
                }
                catch (Exception e)
                {
                    done.SetException(e);
                }
            }
        })
        { IsBackground = true, Name = "Child process starter" };
        thread.Start();
        return thread;
    }

    /// <summary>The full path of an executable named as a path or found on PATH; null when there is none.</summary>
    private static string? Locate(string program)
    {
        if (program.Length == 0) return null;
        if (program.Contains('/')) return IsExecutable(program) ? Path.GetFullPath(program) : null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, program);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            return File.Exists(path) && (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
