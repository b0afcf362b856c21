namespace Pulsereel.Engine.Tasks;

/// <summary>Resumes in the same frame, after the scene has been rendered.</summary>
public sealed class WaitForEndOfFrame : FrameWait
{
    public static readonly WaitForEndOfFrame Instance = new();

    public override bool KeepWaiting(double now) => false;
}
