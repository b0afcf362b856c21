using System.Diagnostics;

namespace Pulsereel.Platform.Recording;

/// <summary>Wall-clock time since the clock was made; safe to read from any thread.</summary>
public sealed class RealtimeClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Timestamp => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
