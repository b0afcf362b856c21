using System.Collections;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Engine.Packages;

/// <summary>
/// A named entry of a package being made into objects on the main thread, a slice of bounded length per frame.
/// Yield it from a frame task (it advances itself each frame) or poll <see cref="IsDone"/> on the main thread
/// (each poll advances one slice). When done, <see cref="Asset"/> is the blueprint root (a tree outside the scene,
/// for <c>GameScene.Instantiate</c>) or the texture, sprite, clip or material of that name, or null with
/// <see cref="Error"/>.
/// </summary>
public sealed class AssetRequest : IAsyncOperation, IEnumerator
{
    private readonly Func<(bool Finished, bool Worked)>? _step;
    private readonly Func<object?>? _result;
    private bool _done;
    private bool _finished;

    internal AssetRequest(Func<(bool Finished, bool Worked)> step, Func<object?> result)
    {
        _step = step;
        _result = result;
    }

    internal AssetRequest(object? asset, string? error)
    {
        _done = true;
        Asset = asset;
        Error = error;
    }

    public bool IsDone => Advance();

    public float Progress => _done ? 1f : 0.5f;

    public object? Asset { get; private set; }

    /// <summary>The asset as a blueprint root, or null when it is not one.</summary>
    public Scene.SceneObject? Blueprint => Asset as Scene.SceneObject;

    public string? Error { get; private set; }

    private bool Advance()
    {
        if (_done) return true;
        if (!_finished)
        {
            var (finished, worked) = _step!();
            _finished = finished;
            // After a slice of work, hand the result over at the next poll, so that the caller's copy does not
            // share a frame with that slice.
            if (!finished || worked) return false;
        }
        _done = true;
        Asset = _result!();
        if (Asset is null) Error ??= "the entry could not be made";
        return true;
    }

    internal void Fail(string error) => Error = error;

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !Advance();

    void IEnumerator.Reset() { }
}
