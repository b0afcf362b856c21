using System.Collections;
using System.Reflection;

namespace Pulsereel.Engine.Tasks;

/// <summary>Keeps a scene's frame tasks and delayed calls and resumes them at their points of the frame.</summary>
public sealed class FrameScheduler
{
    private readonly List<FrameTask> _tasks = new();
    private readonly List<DelayedCall> _delays = new();
    private readonly Func<double> _now;
    private readonly Func<long> _frame;
    private readonly Action<string> _error;

    internal FrameScheduler(Func<double> now, Func<long> frame, Action<string> error)
    {
        _now = now;
        _frame = frame;
        _error = error;
    }

    public int TaskCount => _tasks.Count(t => !t.IsDone);

    /// <summary>Whether a task waits on background work (a <see cref="Task"/> or an <see cref="IAsyncOperation"/>) that has not finished.</summary>
    public bool WaitsOnBackgroundWork =>
        _tasks.Any(t => !t.IsDone && t.Waiting is Task { IsCompleted: false } or IAsyncOperation { IsDone: false });

    /// <summary>
    /// The earliest time something here needs to run: <paramref name="now"/> when a task waits for the next frame,
    /// a condition or unfinished work; the end of the nearest timed wait or delayed call otherwise; infinity when
    /// nothing waits.
    /// </summary>
    public double NextWakeTime(double now)
    {
        var next = double.PositiveInfinity;
        foreach (var d in _delays) next = Math.Min(next, d.Due);
        foreach (var t in _tasks)
        {
            if (t.IsDone) continue;
            if (t.Waiting is WaitForSeconds seconds) next = Math.Min(next, seconds.Until);
            else return now;
        }
        return Math.Max(now, next);
    }

    internal FrameTask Start(ITaskOwner owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        if (!owner.CanRunTasks)
        {
            _error($"Frame task not started: {owner.TaskOwnerName} is inactive.");
            task.Stop();
            return task;
        }
        _tasks.Add(task);
        task.Step(_now(), _frame(), e => Report(owner, e));
        return task;
    }

    /// <summary>Resumes every task whose wait is over, except those waiting for the end of the frame.</summary>
    internal void RunTaskPhase() => Run(endOfFrame: false);

    internal void RunEndOfFramePhase() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        var now = _now();
        var frame = _frame();
        // Tasks started during this phase wait for the next one; in the task phase, so do tasks that already ran
        // this frame (started during the updates): their wait lasts at least into the next frame.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone || task.WaitsForEndOfFrame != endOfFrame) continue;
            if (!endOfFrame && task.LastStepFrame == frame) continue;
            if (!task.Ready(now)) continue;
            task.Step(now, frame, e => Report(task.Owner, e));
        }
        _tasks.RemoveAll(t => t.IsDone);
    }

    internal void StopTasksOf(ITaskOwner owner)
    {
        foreach (var t in _tasks) if (t.Owner == owner) t.Stop();
    }

    /// <summary>Stops the tasks of every owner in the group (the components of an object that went inactive).</summary>
    internal void StopTasksOfGroup(object group)
    {
        foreach (var t in _tasks) if (t.Owner.TaskGroup == group) t.Stop();
    }

    internal void Delay(ITaskOwner owner, string methodName, double seconds)
    {
        var method = owner.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (method is null)
        {
            _error($"Delayed call: {owner.GetType().Name} has no public method '{methodName}' without parameters.");
            return;
        }
        _delays.Add(new DelayedCall(owner, methodName, method, _now() + seconds));
    }

    internal void CancelDelays(ITaskOwner owner, string? methodName) =>
        _delays.RemoveAll(d => d.Owner == owner && (methodName is null || d.Name == methodName));

    internal bool HasDelay(ITaskOwner owner, string methodName) => _delays.Any(d => d.Owner == owner && d.Name == methodName);

    internal void DropOwner(ITaskOwner owner)
    {
        StopTasksOf(owner);
        CancelDelays(owner, null);
    }

    /// <summary>Calls the delayed methods that are due, in the order they fall due.</summary>
    internal void RunDelayedCalls()
    {
        var now = _now();
        var due = _delays.Where(d => d.Due <= now).OrderBy(d => d.Due).ToList();
        if (due.Count == 0) return;
        foreach (var d in due) _delays.Remove(d);
        foreach (var d in due)
        {
            if (d.Owner.IsDestroyed) continue;
            try
            {
                d.Method.Invoke(d.Owner, null);
            }
            catch (TargetInvocationException e)
            {
                Report(d.Owner, e.InnerException ?? e);
            }
        }
    }

    private void Report(ITaskOwner owner, Exception e) =>
        _error($"{owner.TaskOwnerName}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private sealed record DelayedCall(ITaskOwner Owner, string Name, MethodInfo Method, double Due);
}
