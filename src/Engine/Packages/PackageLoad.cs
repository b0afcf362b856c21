using Pulsereel.Engine.Tasks;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// A package being read and decoded on a worker thread. A frame task yields it and resumes once
/// <see cref="IsDone"/>; then <see cref="Package"/> is the package, or null with <see cref="Error"/> saying why.
/// </summary>
public sealed class PackageLoad : IAsyncOperation
{
    private readonly Task<AssetPackage?> _task;
    private volatile string? _error;

    internal PackageLoad(Func<PackageLoad, Task<AssetPackage?>> start) => _task = start(this);

    public bool IsDone => _task.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded package once done; null while loading or when the file was rejected.</summary>
    public AssetPackage? Package => _task.IsCompletedSuccessfully ? _task.Result : null;

    public string? Error => IsDone ? _error : null;

    /// <summary>The same work as a task, for code outside frame tasks.</summary>
    public Task<AssetPackage?> AsTask() => _task;

    internal void Fail(string error) => _error = error;
}
