/*
 * Sends real HTTP requests to a catalogue server over sample content and checks status, headers,
 * rewritten addresses and the request log. The server and its client come from
 * ServedContentFixture, which xUnit creates once for the class, so all tests share one host and
 * one log. Expected addresses are built from the host's reported base address, because the port is
 * not known beforehand.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Pulsereel.CatalogueServer.Tests;

public sealed class CatalogueEndpointTests(ServedContentFixture fixture) : IClassFixture<ServedContentFixture>
{
    private readonly HttpClient _client = fixture.Client;
    /// <summary>
    /// Ends with a slash, as the host's path is "/", so expected paths are appended without a
    /// leading one.
    /// </summary>
    private readonly string _base = fixture.Host.BaseAddress.AbsoluteUri;

    [Fact]
    public async Task The_health_page_answers_so_a_client_can_probe_its_connection()
    {
        using var response = await _client.GetAsync(fixture.Host.HealthUrl);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_base + "health", fixture.Host.HealthUrl.AbsoluteUri);
    }

    /// <summary>
    /// Both forms of the address must give the same document; they are relative and resolved by the
    /// shared client.
    /// </summary>
    [Theory]
    [InlineData("catalogue?id=templates")]
    [InlineData("catalogue/templates.json")]
    public async Task Templates_are_answered_with_absolute_addresses_and_other_values_as_written(string endpoint)
    {
        using var response = await _client.GetAsync(endpoint);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var doc = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        var first = doc["data"]![0]!;
        var second = doc["data"]![1]!;

        Assert.Equal(_base + "templates/Neon%20Pulse/thumb.png", (string?)first["thumb_image"]);
        Assert.Equal(_base + "templates/Neon%20Pulse/Neon%20Pulse.prpk", (string?)first["asset"]);
        Assert.Equal(_base + "templates/Neon%20Pulse/bg.mp4", (string?)first["videosource"]);
        // An empty address stays empty; joined to the base it would look like a real link to the
        // server's root.
        Assert.Equal("", (string?)first["video_url"]);
        Assert.Equal(_base + "templates/Caf%C3%A9/thumb.jpg", (string?)second["thumb_image"]);
        // Already absolute, so it is passed on as written, with its é unencoded, whereas the
        // relative Café path above is encoded.
        Assert.Equal("https://cdn.example.test/t/Café.prpk", (string?)second["asset"]);
        Assert.Equal("file:///srv/v.mp4", (string?)second["video_url"]);
        Assert.Equal("http://cdn.example.test/g.mp4", (string?)second["videosource"]);

        // Numbers stay numbers and strings stay strings; untouched keys survive.
        Assert.Equal("1", first["id"]!.ToJsonString());
        // ToJsonString keeps the quotes, which tells the string "2" from the number 2.
        Assert.Equal("\"2\"", second["id"]!.ToJsonString());
        Assert.Equal("\"2\"", second["noofimages"]!.ToJsonString());
        Assert.Equal("Café", (string?)second["name"]);
        Assert.Equal("""{"k":[1,2]}""", first["extra"]!.ToJsonString());
        Assert.Equal("ok", (string?)doc["status"]);
    }

    [Fact]
    public async Task Effects_are_answered_with_absolute_addresses_that_reach_the_files()
    {
        var doc = JsonNode.Parse(await _client.GetStringAsync(fixture.Host.EffectsCatalogueUrl))!;
        var effect = doc["effect"]![0]!;

        Assert.Equal("\"3\"", effect["id"]!.ToJsonString());
        Assert.Equal("1", effect["count"]!.ToJsonString());
        Assert.Equal(_base + "effects/Glow/Glow", (string?)effect["asset"]);
        Assert.Equal(_base + "effects/Glow/Glow%20thumb.png", (string?)effect["thumb_image"]);
        // Following the rewritten address proves that Glow%20thumb.png leads back to the file with
        // a blank in its name.
        Assert.Equal([1], await _client.GetByteArrayAsync((string)effect["thumb_image"]!));

        var templates = JsonNode.Parse(await _client.GetStringAsync(fixture.Host.TemplatesCatalogueUrl))!;
        Assert.Equal(SampleContent.PackageBytes, await _client.GetByteArrayAsync((string)templates["data"]![0]!["asset"]!));
    }

    [Fact]
    public async Task Head_of_a_catalogue_answers_its_headers_only()
    {
        using var response = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, fixture.Host.TemplatesCatalogueUrl));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The id is matched with its case, so Templates fails where templates works, and giving two
    /// ids selects neither catalogue.
    /// </summary>
    [Theory]
    [InlineData("catalogue")]
    [InlineData("catalogue?id=")]
    [InlineData("catalogue?id=other")]
    [InlineData("catalogue?id=Templates")]
    [InlineData("catalogue?id=templates&id=effects")]
    [InlineData("catalogue/other.json")]
    public async Task Other_or_missing_ids_are_not_found(string endpoint)
    {
        using var response = await _client.GetAsync(endpoint);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Request_log_counts_requests_by_decoded_path()
    {
        // The log is shared with the other tests of the class, some of which may have run already,
        // so the test measures the increase and not the total.
        var before = fixture.Host.RequestLog.Count(SampleContent.Thumbnail);
        var url = _base + "templates/Neon%20Pulse/thumb.png";

        await _client.GetByteArrayAsync(url);
        await _client.GetByteArrayAsync(url);

        // The earlier count was asked for without the leading slash and this one with it, so Count
        // has to treat both alike. The requests were sent with %20, yet they are found under the
        // path with a plain blank.
        Assert.Equal(before + 2, fixture.Host.RequestLog.Count("/" + SampleContent.Thumbnail));
        Assert.Contains(fixture.Host.RequestLog.Snapshot(), r => r.Method == "GET" && r.Path == "/" + SampleContent.Thumbnail);
    }

    [Fact]
    public void Host_reports_a_loopback_base_address_with_a_real_port()
    {
        var address = fixture.Host.BaseAddress;
        Assert.Equal("127.0.0.1", address.Host);
        // Port 0 conventionally asks the system to pick a free port, so the host must report the
        // one it was actually given.
        Assert.NotEqual(0, address.Port);
        Assert.Equal("/", address.AbsolutePath);
        // The base address already ends in a slash, so the catalogue path follows it directly.
        Assert.Equal(address.AbsoluteUri + "catalogue?id=templates", fixture.Host.TemplatesCatalogueUrl.AbsoluteUri);
        Assert.Equal(address.AbsoluteUri + "catalogue?id=effects", fixture.Host.EffectsCatalogueUrl.AbsoluteUri);
    }
}
