using System.Runtime.InteropServices;

namespace Pulsereel.Desktop;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM (logout, <c>kill</c>, a service manager) for a command that runs a frame loop. The
/// first signal asks the loop to end, so the command can cancel what it was making, remove its partial files and exit
/// with <see cref="ExitCode"/> (130 after SIGINT, 143 after SIGTERM, as a shell reports a process the signal ended).
/// A second signal is not waited on: the process ends at once.
/// </summary>
public sealed class TerminationSignals : IDisposable
{
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    private readonly Action _stop;
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private int _exitCode;

    /// <param name="stop">Called once, on the signal's thread, at the first signal: ask the loop to end.</param>
    public TerminationSignals(Action stop)
    {
        _stop = stop;
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Handle(c, InterruptExitCode));
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Handle(c, TerminateExitCode));
    }

    /// <summary>Whether a signal asked the command to end.</summary>
    public bool Received => Volatile.Read(ref _exitCode) != 0;

    /// <summary>The exit code the first signal calls for; 0 while none came.</summary>
    public int ExitCode => Volatile.Read(ref _exitCode);

    private void Handle(PosixSignalContext context, int exitCode)
    {
        if (Interlocked.CompareExchange(ref _exitCode, exitCode, 0) != 0)
        {
            // The user asked twice: whatever the clean end is still waiting on, it is not wanted.
            Console.Error.WriteLine("Stopped at once.");
            context.Cancel = true;
            Environment.Exit(exitCode);
            return;
        }
        context.Cancel = true;
        Console.Error.WriteLine(exitCode == InterruptExitCode
            ? "Interrupted: stopping (press Ctrl+C again to stop at once)…"
            : "Terminated: stopping…");
        _stop();
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }
}
