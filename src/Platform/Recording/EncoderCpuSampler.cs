using System.Diagnostics;

namespace Pulsereel.Platform.Recording;

/// <summary>
/// Keeps the CPU time an encoder process has used. A process's CPU time can only be read while it runs, so it is
/// sampled as the recording goes (at most every quarter second unless forced).
/// </summary>
internal sealed class EncoderCpuSampler
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);
    private long _lastSample;

    /// <summary>The latest reading.</summary>
    public TimeSpan CpuTime { get; private set; }

    public void Sample(Process process, bool force = false)
    {
        var now = Stopwatch.GetTimestamp();
        if (!force && Stopwatch.GetElapsedTime(_lastSample, now) < Interval) return;
        _lastSample = now;
        try
        {
            if (!process.HasExited) CpuTime = process.TotalProcessorTime;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            // Exited between the check and the read.
        }
    }
}
