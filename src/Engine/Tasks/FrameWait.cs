namespace Pulsereel.Engine.Tasks;

/// <summary>
/// Something a frame task can yield to wait on. Yielding null waits for the next frame; yielding a
/// <see cref="Task"/>, another frame task or an <see cref="System.Collections.IEnumerator"/> (run as a nested task)
/// waits for it to finish.
/// </summary>
public abstract class FrameWait
{
    /// <summary>Called once per frame in the task phase; true while the task must keep waiting.</summary>
    public abstract bool KeepWaiting(double now);

    /// <summary>Called when the wait is yielded, with the frame time of that moment.</summary>
    internal virtual void Begin(double now) { }
}
