namespace Pulsereel.Engine.Tasks;

/// <summary>Resumes in the first task phase in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : FrameWait
{
    public override bool KeepWaiting(double now) => !condition();
}
