using System.Collections;

namespace Pulsereel.Engine.Tasks;

/// <summary>
/// A routine that runs on the main thread across frames, owned by a component (an <see cref="ITaskOwner"/>): an iterator resumed once per frame
/// in the task phase (after the per-frame updates), or at the end of the frame for <see cref="WaitForEndOfFrame"/>.
/// It stops when it finishes, when it is stopped, or when its owner's object is deactivated or destroyed.
/// </summary>
public sealed class FrameTask
{
    private readonly Stack<IEnumerator> _stack = new();

    internal FrameTask(ITaskOwner owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public ITaskOwner Owner { get; }

    public bool IsDone { get; private set; }

    internal object? Waiting { get; private set; }

    /// <summary>The frame in which the routine last ran, so a wait yielded in a frame lasts into the next.</summary>
    internal long LastStepFrame { get; private set; } = -1;

    internal bool WaitsForEndOfFrame => Waiting is WaitForEndOfFrame;

    public void Stop()
    {
        if (!IsDone && Waiting is ICancellable pending) pending.Cancel();
        IsDone = true;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Whether the current wait is over.</summary>
    internal bool Ready(double now) => Waiting switch
    {
        null => true,
        FrameWait w => !w.KeepWaiting(now),
        FrameTask t => t.IsDone,
        IAsyncOperation op => op.IsDone,
        Task task => task.IsCompleted,
        _ => true,
    };

    /// <summary>Runs the routine up to its next wait; returns false when it has finished.</summary>
    internal void Step(double now, long frame, Action<Exception> onError)
    {
        LastStepFrame = frame;
        while (!IsDone && _stack.Count > 0)
        {
            bool moved;
            var top = _stack.Peek();
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                onError(e);
                return;
            }
            if (IsDone) return; // the routine stopped its own task (e.g. by deactivating its owner)
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            if (current is FrameWait wait) wait.Begin(now);
            Waiting = current;
            return;
        }
        IsDone = true;
        Waiting = null;
    }
}
