using Pulsereel.Engine.Tasks;
using System.Net;
using System.Text;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Packages;
using Pulsereel.Platform.Imaging;

namespace Pulsereel.Platform.Web;

/// <summary>
/// GET requests for the app over <see cref="HttpClient"/>: as text, as a decoded texture, or streamed into a cache
/// file. "file://" addresses read local files through the same calls, unless the catalogue that named them is remote
/// (<see cref="AddressPolicy"/>). Every transfer keeps to the size limit and deadline of its kind
/// (<see cref="WebLimits"/>) while it streams, and every failure, whatever it is, ends the operation with its error
/// text, so no waiter waits forever. Work runs off the main thread; a task that stops cancels its request.
/// </summary>
public sealed class WebClient : IDisposable, IBackgroundWork
{
    private readonly HttpClient _http;
    private readonly Action<string> _log;

    public WebClient(WebLimits? limits = null, Action<string>? log = null, HttpMessageHandler? handler = null)
    {
        Limits = limits ?? new WebLimits();
        _log = log ?? (_ => { });
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = Limits.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan, // bounded by the stall timeout and each kind's deadline instead
        };
    }

    public WebLimits Limits { get; }

    /// <summary>The limits of thumbnails as the lists show them.</summary>
    public ImageBounds ThumbnailBounds { get; init; } = ImageBounds.Thumbnail;

    /// <summary>Package checks before a download is cached.</summary>
    public PackageLimits? PackageLimits { get; init; }

    /// <param name="catalogue">The address of the catalogue that named <paramref name="url"/>; null for an address the user set.</param>
    public WebOperation GetText(string url, string? catalogue = null) => Start(url, WebRequestKind.Text, DownloadKind.Text, null, catalogue);

    /// <summary>The body in memory; for small answers only (the thumbnail limit applies).</summary>
    public WebOperation GetBytes(string url, string? catalogue = null) => Start(url, WebRequestKind.Bytes, DownloadKind.Thumbnail, null, catalogue);

    /// <summary>A picture decoded and scaled down to <see cref="ThumbnailBounds"/>.</summary>
    public WebOperation GetTexture(string url, string? catalogue = null) => Start(url, WebRequestKind.Texture, DownloadKind.Thumbnail, null, catalogue);

    /// <summary>
    /// Streams the body into a temporary file beside <paramref name="path"/>, checks it for its kind (a thumbnail
    /// must decode, a package must have a sound header and table, a video must be a whole MP4, a transfer must reach its
    /// proper end) and only then
    /// renames it to <paramref name="path"/>. On any failure nothing is left at either name.
    /// </summary>
    public WebOperation Download(string url, string path, DownloadKind kind, string? catalogue = null) =>
        Start(url, WebRequestKind.File, kind, path, catalogue);

    private int _running;

    /// <summary>Requests are under way; a host on a simulated clock waits for them rather than running ahead.</summary>
    public bool IsWorking => Volatile.Read(ref _running) > 0;

    private WebOperation Start(string url, WebRequestKind request, DownloadKind kind, string? path, string? catalogue)
    {
        var op = new WebOperation(url, request);
        Interlocked.Increment(ref _running);
        _ = Task.Run(async () =>
        {
            try
            {
                await Run(op, kind, path, catalogue);
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        });
        return op;
    }

    private async Task Run(WebOperation op, DownloadKind kind, string? path, string? catalogue)
    {
        // A name of its own, so two downloads of one file never share (or remove) each other's temporary file.
        var temp = path is null ? null : $"{path}.{Guid.NewGuid():N}.part";
        using var deadline = new CancellationTokenSource(Limits.Deadline(kind));
        try
        {
            if (AddressPolicy.Refusal(op.Url, catalogue) is { } refused) throw new WebFailure(refused);
            if (!Uri.TryCreate(op.Url, UriKind.Absolute, out var uri) || !(uri.IsFile || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                throw new WebFailure($"not a web or file address: {op.Url}");
            var max = Limits.MaxBytes(kind);
            if (temp is not null)
            {
                await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    await Transfer(uri, op, max, file, deadline.Token);
                    await file.FlushAsync(op.Token);
                }
                if (Check(temp, kind) is { } bad) throw new WebFailure(bad);
                File.Move(temp, path!, overwrite: true);
                op.Succeed([], "", null);
                return;
            }
            using var buffer = new MemoryStream();
            await Transfer(uri, op, max, buffer, deadline.Token, length => buffer.Capacity = (int)length);
            var bytes = buffer.ToArray();
            switch (op.Kind)
            {
                case WebRequestKind.Text:
                    op.Succeed(bytes, DecodeText(bytes), null);
                    break;
                case WebRequestKind.Texture:
                    var texture = ImageDecoder.Decode(bytes, out var error, Path.GetFileName(uri.LocalPath), ThumbnailBounds);
                    if (texture is null) throw new WebFailure(error);
                    op.Succeed([], "", texture);
                    break;
                default:
                    op.Succeed(bytes, "", null);
                    break;
            }
        }
        catch (Exception e)
        {
            // Whatever went wrong (out of memory included), the operation ends with a reason.
            var message = e switch
            {
                OperationCanceledException when op.Token.IsCancellationRequested => "cancelled",
                OperationCanceledException when deadline.IsCancellationRequested => $"did not finish within {Limits.Deadline(kind).TotalSeconds:0} s",
                OperationCanceledException => $"stalled: nothing arrived for {Limits.StallTimeout.TotalSeconds:0} s",
                OutOfMemoryException => "not enough memory for the answer",
                _ => e.Message,
            };
            op.ContentRefused = e is WebFailure && op.StatusCode > 0;
            if (temp is not null) Discard(temp);
            if (message != "cancelled") _log($"GET {op.Url} failed: {message}");
            op.Fail(message);
        }
    }

    private string? Check(string file, DownloadKind kind) => kind switch
    {
        DownloadKind.Package => AssetPackage.CheckFile(file, PackageLimits) is { } why ? $"not an asset package: {why}" : null,
        // Decoded to a small size: the whole picture is read, but little memory is taken to prove it.
        DownloadKind.Thumbnail => ImageDecoder.DecodeFile(file, out var why, ThumbnailBounds with { FitWidth = 32, FitHeight = 32, FitPixels = 32 * 32 }) is not null ? null : $"not a picture: {why}",
        DownloadKind.Video => Video.Mp4Structure.Check(file) is { } why ? $"not a whole video: {why}" : null,
        _ => null,
    };

    /// <summary>Removes a file that must not stay; a file that cannot go is left for the next write to replace.</summary>
    public static void Discard(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the name is never taken as complete without a check.
        }
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Copies the body into <paramref name="sink"/>, failing once it passes <paramref name="maxBytes"/> or the deadline.</summary>
    private async Task Transfer(Uri uri, WebOperation op, long maxBytes, Stream sink, CancellationToken deadline, Action<long>? expect = null)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(op.Token, deadline);
        stall.CancelAfter(WebLimits.Bounded(Limits.BoundedStallTimeout + Limits.ConnectTimeout));
        Stream body;
        HttpResponseMessage? response = null;
        long? length;
        if (uri.IsFile)
        {
            var path = uri.LocalPath;
            if (!File.Exists(path)) throw new WebFailure($"no such file: {path}");
            // Regular files only: a FIFO or a device would hold the transfer or read on for ever.
            var file = OutsideFile.Open(path, maxBytes);
            length = file.Length > 0 ? file.Length : null;
            body = file;
            op.StatusCode = 200;
        }
        else
        {
            response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token);
            op.StatusCode = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) throw new WebFailure($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            length = response.Content.Headers.ContentLength;
            if (length > maxBytes) throw new WebFailure($"answer of {length} bytes is over the limit of {maxBytes}");
            body = await response.Content.ReadAsStreamAsync(stall.Token);
        }
        using var _ = response;
        await using var __ = body;
        if (length is { } l)
        {
            op.SetLength(l);
            expect?.Invoke(l); // within the limit, so the buffer is taken once at its size
        }
        var chunk = new byte[81920];
        long received = 0;
        while (true)
        {
            stall.CancelAfter(Limits.BoundedStallTimeout);
            var n = await body.ReadAsync(chunk, stall.Token);
            if (n == 0) break;
            received += n;
            if (received > maxBytes) throw new WebFailure($"answer is over the limit of {maxBytes} bytes");
            await sink.WriteAsync(chunk.AsMemory(0, n), stall.Token);
            op.AddReceived(n);
        }
        if (length is { } expected && received != expected) throw new WebFailure($"transfer cut short: {received} of {expected} bytes");
    }

    public void Dispose() => _http.Dispose();

    private sealed class WebFailure(string message) : Exception(message);
}
