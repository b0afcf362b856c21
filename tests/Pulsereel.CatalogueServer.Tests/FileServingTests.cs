/*
 * Checks how the host serves single files: types and lengths, ranges, ETags, and which paths must
 * end in 404. The tests share one server, client and content tree through ServedContentFixture, so
 * a file that one test adds stays there for the later ones. Ordinary requests go through the
 * fixture's HttpClient with relative paths. Path tests go through RawStatusAsync, which writes the
 * request line to a socket itself.
 */
using Pulsereel.TestSupport;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Pulsereel.CatalogueServer.Tests;

public sealed class FileServingTests(ServedContentFixture fixture) : IClassFixture<ServedContentFixture>
{
    /// <summary>
    /// Owned by the fixture, which disposes it; tests must not. Its base address lets them pass
    /// relative paths.
    /// </summary>
    private readonly HttpClient _client = fixture.Client;

    /// <summary>
    /// The lengths are those of the byte arrays SampleContent writes, so the two must change
    /// together. The .prpk file and the Glow file without an extension both expect the generic
    /// binary type.
    /// </summary>
    [Theory]
    [InlineData("templates/Neon%20Pulse/Neon%20Pulse.prpk", "application/octet-stream", 100)]
    [InlineData("templates/Neon%20Pulse/thumb.png", "image/png", 7)]
    [InlineData("templates/Caf%C3%A9/thumb.jpg", "image/jpeg", 3)]
    [InlineData("templates/Neon%20Pulse/bg.mp4", "video/mp4", 8)]
    [InlineData("effects/Glow/Glow", "application/octet-stream", 3)]
    [InlineData("ads/banner%20one.png", "image/png", 1)]
    public async Task Files_are_served_with_length_and_content_type(string path, string contentType, int length)
    {
        // HEAD must announce the same Content-Length as GET but send no body. For the package that
        // means a header of 100 both times, with 100 bytes read for GET and 0 for HEAD.
        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Head })
        {
            using var response = await _client.SendAsync(new HttpRequestMessage(method, path));
            var body = await response.Content.ReadAsByteArrayAsync();

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
            Assert.Equal(length, response.Content.Headers.ContentLength);
            Assert.Equal(method == HttpMethod.Get ? length : 0, body.Length);
        }
    }

    [Fact]
    public async Task Range_requests_answer_the_bytes_asked_for_or_416()
    {
        var partial = new HttpRequestMessage(HttpMethod.Get, "templates/Neon%20Pulse/Neon%20Pulse.prpk");
        // Both ends of an HTTP range are inclusive, so 10-19 is ten bytes. The C# slice 10..20
        // below excludes its end and names the same ten.
        partial.Headers.Range = new RangeHeaderValue(10, 19);
        using var partialResponse = await _client.SendAsync(partial);

        Assert.Equal(HttpStatusCode.PartialContent, partialResponse.StatusCode);
        Assert.Equal(SampleContent.PackageBytes[10..20], await partialResponse.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes 10-19/100", partialResponse.Content.Headers.ContentRange?.ToString());

        var beyond = new HttpRequestMessage(HttpMethod.Get, "templates/Neon%20Pulse/Neon%20Pulse.prpk");
        // An open-ended range from offset 500 shares no byte with a file of 100, hence 416 and not
        // a shortened answer.
        beyond.Headers.Range = new RangeHeaderValue(500, null);
        using var beyondResponse = await _client.SendAsync(beyond);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyondResponse.StatusCode);
    }

    [Fact]
    public async Task A_matching_etag_answers_304()
    {
        using var first = await _client.GetAsync("templates/Neon%20Pulse/thumb.png");
        var etag = first.Headers.ETag;
        Assert.NotNull(etag);

        var again = new HttpRequestMessage(HttpMethod.Get, "templates/Neon%20Pulse/thumb.png");
        // Sends back the tag the server has just given for the unchanged file, so the test depends
        // on no particular tag format.
        again.Headers.IfNoneMatch.Add(etag);
        using var second = await _client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
    }

    // Sent as raw request lines so that no client-side normalisation hides what reaches the server.
    [Theory]
    [InlineData("/templates/Neon%20Pulse/thumb.png", 200)] // control: the raw client works
    [InlineData("/ads/alias.png", 200)] // a link that stays inside is served
    [InlineData("/no/such/file.png", 404)]
    [InlineData("/templates", 404)]
    [InlineData("/../secret.txt", 404)]
    [InlineData("/templates/../../secret.txt", 404)]
    [InlineData("/%2e%2e/secret.txt", 404)]
    [InlineData("/%2e%2e%2fsecret.txt", 404)]
    [InlineData("/templates/..%2F..%2Fsecret.txt", 404)]
    [InlineData("/..%5Csecret.txt", 404)]
    [InlineData("/templates%5C..%5C..%5Csecret.txt", 404)]
    [InlineData("/{ROOT}/secret.txt", 404)]
    [InlineData("/%2F{ROOT}/secret.txt", 404)]
    [InlineData("/escape.txt", 404)]
    [InlineData("/linkdir/secret2.txt", 404)]
    [InlineData("/.hidden/notes.txt", 404)]
    public async Task Paths_outside_the_content_folder_are_not_found(string target, int status)
    {
        // The temp root is known only at run time, so the cases carry a {ROOT} marker. Its leading
        // slash is trimmed because the targets bring their own, plain in "/{ROOT}" and with an
        // escaped one added in "/%2F{ROOT}".
        var root = fixture.Tree.Path.TrimStart('/');
        Assert.Equal(status, await RawStatusAsync(target.Replace("{ROOT}", root)));
    }

    /// <summary>
    /// Sends the target exactly as given and returns the status code. Targets must be ASCII and
    /// already escaped, since the text goes straight into the request line.
    /// </summary>
    private async Task<int> RawStatusAsync(string target)
    {
        var address = fixture.Host.BaseAddress;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        await using var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: {address.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        // "HTTP/1.1 404 Not Found" splits at the spaces, and element 1 is "404".
        return int.Parse(statusLine.Split(' ')[1]);
    }

    /// <summary>Special files dropped into the content folder: each answers 404 at once, and the server stays free for others.</summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/urandom")]
    public async Task Special_files_in_the_content_folder_are_not_served_and_hold_no_thread(string kind)
    {
        // Gives each kind its own file in the shared tree, with no slash or space to upset the
        // path or URL: "link to /dev/zero" becomes "special-link-to--dev-zero.png".
        var name = $"special-{kind.Replace(' ', '-').Replace('/', '-')}.png";
        SpecialFiles.Make(kind, Path.Combine(fixture.Content, "templates", name));
        // Turns a hang into a cancellation that fails the test. The ten seconds cover the file
        // requests and the health check together.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));

        // GetAsync buffers the whole body by default, so a served endless device would never
        // complete and would run into the deadline.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => _client.GetAsync($"templates/{name}", deadline.Token)));
        // Asked after all sixteen answers are in, so threads still held by those requests would
        // show up here as a late or missing reply.
        using var health = await _client.GetAsync(fixture.Host.HealthUrl, deadline.Token);

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.NotFound, a.StatusCode));
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}
