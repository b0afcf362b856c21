namespace Pulsereel.Engine.Tasks;

/// <summary>Work done off the main thread (a request, a load, a decode) that a frame task can yield to wait for.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1, where the operation knows it.</summary>
    float Progress { get; }
}
