using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pulsereel.App.Tests.Templates;

/// <summary>
/// A raw HTTP/1.1 server on loopback that answers each path in its own hostile way: bodies without end, lengths it
/// never sends, a byte a second, transfers cut without notice. Every connection ends when the server is disposed or
/// after a minute, whichever comes first.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> _routes = new(StringComparer.Ordinal);

    public HostileServer()
    {
        _listener.Start();
        Base = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(Accept);
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string Base { get; }

    public int Served;

    public string Route(string path, Func<Stream, CancellationToken, Task> answer)
    {
        lock (_routes) _routes["/" + path] = answer;
        return Base + path;
    }

    /// <summary>A plain answer with its length.</summary>
    public static Func<Stream, CancellationToken, Task> Whole(byte[] body) => async (s, ct) =>
    {
        await Head(s, $"Content-Length: {body.Length}", ct);
        await s.WriteAsync(body, ct);
    };

    /// <summary>A chunked body that never ends.</summary>
    public static Func<Stream, CancellationToken, Task> Endless() => async (s, ct) =>
    {
        await Head(s, "Transfer-Encoding: chunked", ct);
        var chunk = Encoding.ASCII.GetBytes($"{65536:x}\r\n").Concat(new byte[65536]).Concat("\r\n"u8.ToArray()).ToArray();
        while (!ct.IsCancellationRequested) await s.WriteAsync(chunk, ct);
    };

    /// <summary>Declares a length and sends a trickle of it.</summary>
    public static Func<Stream, CancellationToken, Task> Declared(long length) => async (s, ct) =>
    {
        await Head(s, $"Content-Length: {length}", ct);
        while (!ct.IsCancellationRequested)
        {
            await s.WriteAsync(new byte[1024], ct);
            await Task.Delay(50, ct);
        }
    };

    /// <summary>One byte of the body a second.</summary>
    public static Func<Stream, CancellationToken, Task> Trickle(byte[] body) => async (s, ct) =>
    {
        await Head(s, $"Content-Length: {body.Length}", ct);
        foreach (var b in body)
        {
            await s.WriteAsync(new[] { b }, ct);
            await s.FlushAsync(ct);
            await Task.Delay(1000, ct);
        }
    };

    /// <summary>No length: the body runs until the connection closes, which it does halfway.</summary>
    public static Func<Stream, CancellationToken, Task> CutWithoutLength(byte[] body) => async (s, ct) =>
    {
        await Head(s, "Connection: close", ct);
        await s.WriteAsync(body.AsMemory(0, body.Length / 2), ct);
    };

    /// <summary>Chunked, stopped halfway without the closing chunk.</summary>
    public static Func<Stream, CancellationToken, Task> CutChunked(byte[] body) => async (s, ct) =>
    {
        await Head(s, "Transfer-Encoding: chunked", ct);
        var half = body.Length / 2;
        await s.WriteAsync(Encoding.ASCII.GetBytes($"{half:x}\r\n"), ct);
        await s.WriteAsync(body.AsMemory(0, half), ct);
        await s.WriteAsync("\r\n"u8.ToArray(), ct);
    };

    private static Task Head(Stream s, string header, CancellationToken ct) =>
        s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n{header}\r\nConnection: close\r\n\r\n"), ct).AsTask();

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        bound.CancelAfter(TimeSpan.FromMinutes(1));
        try
        {
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, bound.Token);
                if (n == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var path = Uri.UnescapeDataString(request.ToString().Split(' ')[1]);
            Func<Stream, CancellationToken, Task>? answer;
            lock (_routes) _routes.TryGetValue(path, out answer);
            Interlocked.Increment(ref Served);
            if (answer is null)
            {
                await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), bound.Token);
                return;
            }
            await answer(stream, bound.Token);
            await stream.FlushAsync(bound.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the time is up.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
