namespace Pulsereel.Engine.Tasks;

/// <summary>Resumes the first frame whose time is at least the given number of seconds after the yield.</summary>
public sealed class WaitForSeconds(double seconds) : FrameWait
{
    private double _until;

    public double Seconds { get; } = seconds;

    /// <summary>The frame time from which the wait is over.</summary>
    internal double Until => _until;

    internal override void Begin(double now) => _until = now + Seconds;

    public override bool KeepWaiting(double now) => now < _until;
}
