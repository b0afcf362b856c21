using System.Net;
using System.Text;
using Pulsereel.Platform.Imaging;

namespace Pulsereel.Platform.Web;

/// <summary>
/// GET requests for the app over <see cref="HttpClient"/>: as text, as bytes (with progress), or as a decoded texture.
/// "file://" addresses read local files through the same calls. An error status is a failure. Work runs off the main
/// thread; frame tasks wait on the returned operation, and a task that stops cancels its request.
/// </summary>
public sealed class WebClient : IDisposable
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
            Timeout = Timeout.InfiniteTimeSpan, // bounded by the stall timeout instead, so large downloads may take their time
        };
    }

    public WebLimits Limits { get; }

    public WebOperation GetText(string url) => Start(url, WebRequestKind.Text, Limits.MaxTextBytes);

    public WebOperation GetBytes(string url) => Start(url, WebRequestKind.Bytes, Limits.MaxDownloadBytes);

    public WebOperation GetTexture(string url) => Start(url, WebRequestKind.Texture, Limits.MaxImageBytes);

    private WebOperation Start(string url, WebRequestKind kind, long maxBytes)
    {
        var op = new WebOperation(url, kind);
        _ = Task.Run(() => Run(op, maxBytes));
        return op;
    }

    private async Task Run(WebOperation op, long maxBytes)
    {
        try
        {
            var bytes = Uri.TryCreate(op.Url, UriKind.Absolute, out var uri) && uri.IsFile
                ? await ReadFile(uri, op, maxBytes)
                : uri is not null && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                    ? await Fetch(uri, op, maxBytes)
                    : throw new WebFailure($"not a web or file address: {op.Url}");
            switch (op.Kind)
            {
                case WebRequestKind.Text:
                    op.Succeed(bytes, DecodeText(bytes), null);
                    break;
                case WebRequestKind.Texture:
                    var texture = ImageDecoder.Decode(bytes, out var error, Path.GetFileName(uri!.LocalPath));
                    if (texture is null) throw new WebFailure(error);
                    op.Succeed(bytes, "", texture);
                    break;
                default:
                    op.Succeed(bytes, "", null);
                    break;
            }
        }
        catch (OperationCanceledException) when (op.Token.IsCancellationRequested)
        {
            op.Fail("cancelled");
        }
        catch (Exception e) when (e is WebFailure or HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidDataException)
        {
            var message = e is OperationCanceledException ? "timed out" : e.Message;
            _log($"GET {op.Url} failed: {message}");
            op.Fail(message);
        }
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    private static async Task<byte[]> ReadFile(Uri uri, WebOperation op, long maxBytes)
    {
        var path = uri.LocalPath;
        var info = new FileInfo(path);
        if (!info.Exists) throw new WebFailure($"no such file: {path}");
        if (info.Length > maxBytes) throw new WebFailure($"{path} is larger than {maxBytes} bytes");
        op.SetLength(info.Length);
        var bytes = await File.ReadAllBytesAsync(path, op.Token);
        op.AddReceived(bytes.Length);
        op.StatusCode = 200;
        return bytes;
    }

    private async Task<byte[]> Fetch(Uri uri, WebOperation op, long maxBytes)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(op.Token);
        stall.CancelAfter(Limits.StallTimeout + Limits.ConnectTimeout);
        using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token);
        op.StatusCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode) throw new WebFailure($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
        var length = response.Content.Headers.ContentLength;
        if (length > maxBytes) throw new WebFailure($"answer of {length} bytes is over the limit of {maxBytes}");
        if (length is { } l) op.SetLength(l);
        await using var stream = await response.Content.ReadAsStreamAsync(stall.Token);
        using var buffer = length is { } known ? new MemoryStream((int)Math.Min(known, int.MaxValue)) : new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            stall.CancelAfter(Limits.StallTimeout);
            var n = await stream.ReadAsync(chunk, stall.Token);
            if (n == 0) break;
            if (buffer.Length + n > maxBytes) throw new WebFailure($"answer is over the limit of {maxBytes} bytes");
            buffer.Write(chunk, 0, n);
            op.AddReceived(n);
        }
        if (length is { } expected && buffer.Length != expected) throw new WebFailure($"transfer cut short: {buffer.Length} of {expected} bytes");
        return buffer.ToArray();
    }

    public void Dispose() => _http.Dispose();

    private sealed class WebFailure(string message) : Exception(message);
}
