/*
 * Runs the catalogue host over real HTTP with damaged content or unusable options. The tests that
 * get as far as serving build a fresh sample tree, start their own host on it and check status
 * codes, addresses or log lines. Bad catalogue data must show up per request, as 500 or 404, while
 * a bad listen address or content folder must make StartAsync itself throw. The using declarations
 * dispose in reverse order, so the client goes first, then the host, then the folder it serves.
 */
using Pulsereel.TestSupport;
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;

namespace Pulsereel.CatalogueServer.Tests;

public sealed class CatalogueFaultTests
{
    /// <summary>
    /// The first three cases do not parse as JSON. The others parse but have the wrong shape: an
    /// array at the root, no "data" key, and "data" holding an object where the sample has an
    /// array.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"data\": [ ")]
    [InlineData("<html></html>")]
    [InlineData("[]")]
    [InlineData("{ \"other\": [] }")]
    [InlineData("{ \"data\": { } }")]
    public async Task A_malformed_catalogue_answers_500_and_the_server_keeps_serving(string templatesJson)
    {
        using var tree = new TempFolder();
        var content = SampleContent.Create(tree);
        // Must follow Create, which has just written a valid catalogue at this path. The effect
        // catalogue and the other files stay intact for the later requests.
        tree.Write("content/catalogue/templates.json", templatesJson);
        // A concurrent queue, because the sink can be called on server threads while the test
        // reads the lines.
        var lines = new ConcurrentQueue<string>();
        await using var host = await CatalogueHost.StartAsync(
            new CatalogueServerOptions { ContentDirectory = content, LogSink = lines.Enqueue }, CancellationToken.None);
        using var client = new HttpClient { BaseAddress = host.BaseAddress };

        using var broken = await client.GetAsync(host.TemplatesCatalogueUrl);
        using var effects = await client.GetAsync(host.EffectsCatalogueUrl);
        using var file = await client.GetAsync("templates/Neon%20Pulse/thumb.png");

        Assert.Equal(HttpStatusCode.InternalServerError, broken.StatusCode);
        Assert.Equal(HttpStatusCode.OK, effects.StatusCode);
        Assert.Equal(HttpStatusCode.OK, file.StatusCode);
        // One predicate, so the prefix, the word and the file name must stand in the same line.
        Assert.Contains(lines, l => l.StartsWith("Error:") && l.Contains("malformed") && l.Contains("templates.json"));
    }

    [Fact]
    public async Task A_missing_catalogue_is_not_found()
    {
        using var tree = new TempFolder();
        var content = SampleContent.Create(tree);
        // Deleted before the start, so the host has to start without the file and answer for its
        // absence only when asked.
        File.Delete(tree.Combine("content/catalogue/effects.json"));
        await using var host = await CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content });
        using var client = new HttpClient();

        using var response = await client.GetAsync(host.EffectsCatalogueUrl);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_configured_public_base_address_is_used_for_catalogue_addresses()
    {
        using var tree = new TempFolder();
        var content = SampleContent.Create(tree);
        await using var host = await CatalogueHost.StartAsync(new CatalogueServerOptions
        {
            ContentDirectory = content,
            PublicBaseAddress = new Uri("https://cdn.example.test/pulse"),
        });
        using var client = new HttpClient();

        var doc = JsonNode.Parse(await client.GetStringAsync(host.TemplatesCatalogueUrl))!;

        Assert.Equal("https://cdn.example.test/pulse/templates/Neon%20Pulse/Neon%20Pulse.prpk", (string?)doc["data"]![0]!["asset"]);
    }

    [Theory]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("not a url")]
    [InlineData("127.0.0.1:0")]
    public async Task Unusable_listen_addresses_are_refused_before_starting(string url)
    {
        using var tree = new TempFolder();
        // The content folder exists, so only the address is at fault. ThrowsAsync wants exactly
        // ArgumentException; a derived type fails the test.
        await Assert.ThrowsAsync<ArgumentException>(() => CatalogueHost.StartAsync(
            new CatalogueServerOptions { ContentDirectory = tree.Path, Urls = [url] }));
    }

    [Fact]
    public async Task A_missing_content_folder_is_refused()
    {
        // A new GUID names a folder that nothing has created.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => CatalogueHost.StartAsync(
            new CatalogueServerOptions { ContentDirectory = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")) }));
    }
}
