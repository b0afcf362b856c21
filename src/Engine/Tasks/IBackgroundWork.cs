namespace Pulsereel.Engine.Tasks;

/// <summary>
/// A component whose next result comes from work off the main thread (a decoder filling frames). A host on a
/// simulated clock waits while <see cref="IsWorking"/> holds instead of moving the clock on ahead of the work.
/// </summary>
public interface IBackgroundWork
{
    bool IsWorking { get; }
}
