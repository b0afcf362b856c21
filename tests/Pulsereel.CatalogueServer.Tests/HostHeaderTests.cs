/*
 * Checks that the addresses in a served catalogue come from the server's own or configured base
 * and not from the request's Host header. CatalogueFor writes the request to a socket, so the
 * header can differ from the address actually connected to. The test repeats this for several
 * hosts against one server.
 */
using Pulsereel.TestSupport;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Pulsereel.CatalogueServer.Tests;

public sealed class HostHeaderTests
{
    /// <summary>The template catalogue as answered to a request that names <paramref name="host"/> in its Host header.</summary>
    private static async Task<JsonNode> CatalogueFor(CatalogueHost server, string host)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /catalogue?id=templates HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Reads until the server closes the connection, which is why the request says "Connection:
        // close".
        var answer = await reader.ReadToEndAsync();
        // The body starts four characters after the start of the first blank-line sequence. All
        // that follows is parsed as JSON, so the body must arrive without chunked framing.
        return JsonNode.Parse(answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..])!;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://cdn.pulsereel.test/site/")]
    public async Task A_foreign_host_header_changes_no_address(string? publicUrl)
    {
        using var tree = new TempFolder("pulsereel-served");
        var content = SampleContent.Create(tree);
        await using var server = await CatalogueHost.StartAsync(new CatalogueServerOptions
        {
            ContentDirectory = content,
            PublicBaseAddress = publicUrl is null ? null : new Uri(publicUrl),
        });
        // Without a configured address, the one the server is bound to is expected. The configured
        // case is written in the form AbsoluteUri returns, as the next line compares text.
        var expected = publicUrl ?? server.BaseAddress.AbsoluteUri;
        Assert.Equal(expected, server.PublicBaseAddress.AbsoluteUri);
        // The server's own authority comes first as the ordinary case; the other two names must
        // give the same prefix.
        foreach (var host in new[] { server.BaseAddress.Authority, "evil.example", "evil.example:666" })
        {
            var doc = await CatalogueFor(server, host);
            var asset = doc["data"]![0]!["asset"]!.GetValue<string>();
            Assert.StartsWith(expected, asset);
        }
    }
}
