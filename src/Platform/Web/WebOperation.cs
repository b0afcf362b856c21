using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.Platform.Web;

/// <summary>
/// One GET in flight, awaitable by a frame task. When done, <see cref="Error"/> is empty on success and otherwise
/// says what failed (a network error, an error status, a limit, a picture that does not decode).
/// </summary>
public sealed class WebOperation : IAsyncOperation, ICancellable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private long _received;
    private long _length = -1;

    internal WebOperation(string url, WebRequestKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public string Url { get; }

    public WebRequestKind Kind { get; }

    public bool IsDone => _done;

    /// <summary>From 0 to 1 as the body arrives (known from Content-Length); 1 when done.</summary>
    public float Progress => _done ? 1f : _length > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / _length, 0f, 1f) : 0f;

    public string Error { get; private set; } = "";

    public int StatusCode { get; internal set; }

    /// <summary>
    /// True when the request failed although the server answered: an HTTP error, or a body that cannot be used (too
    /// large, cut short, not of its kind). The connection itself worked.
    /// </summary>
    public bool ContentRefused { get; internal set; }

    public string Text { get; private set; } = "";

    public byte[] Bytes { get; private set; } = [];

    public Texture? Texture { get; private set; }

    /// <summary>True once the request was cancelled (by <see cref="Cancel"/> or its stopping task).</summary>
    public bool IsCancelled => _cancel.IsCancellationRequested;

    internal CancellationToken Token => _cancel.Token;

    public void Cancel() => _cancel.Cancel();

    internal void SetLength(long length) => _length = length;

    internal void AddReceived(long count) => Interlocked.Add(ref _received, count);

    internal void Succeed(byte[] bytes, string text, Texture? texture)
    {
        Bytes = bytes;
        Text = text;
        Texture = texture;
        _done = true;
    }

    internal void Fail(string error)
    {
        Error = error.Length == 0 ? "request failed" : error;
        _done = true;
    }
}
