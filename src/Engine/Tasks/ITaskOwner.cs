namespace Pulsereel.Engine.Tasks;

/// <summary>
/// What owns frame tasks and delayed calls (a component): whether it may run them now, and how the log names it.
/// Delayed calls are public methods without parameters on the owner itself.
/// </summary>
public interface ITaskOwner
{
    /// <summary>False while the owner's object is inactive or once the owner is destroyed: no task starts then.</summary>
    bool CanRunTasks { get; }

    bool IsDestroyed { get; }

    /// <summary>The object the owner belongs to; deactivating it stops the tasks of all its owners.</summary>
    object TaskGroup { get; }

    /// <summary>How errors name the owner ("Type on 'object'").</summary>
    string TaskOwnerName { get; }
}
