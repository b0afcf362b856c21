namespace Pulsereel.Engine.Core;

/// <summary>The frame clock: the length of the current frame and the time since the scene started, in seconds.</summary>
public sealed class FrameTime
{
    public float DeltaTime { get; private set; }

    public double TimeSinceStart { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(double seconds)
    {
        DeltaTime = (float)seconds;
        TimeSinceStart += seconds;
        FrameCount++;
    }
}
