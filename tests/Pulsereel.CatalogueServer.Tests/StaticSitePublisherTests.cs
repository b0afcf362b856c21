/*
 * Checks StaticSitePublisher, which turns a content folder into a site folder with absolute
 * catalogue addresses. Each test publishes from a fresh sample tree, with the output path in that
 * same tree, so stray writes can be seen. The first covers a successful run: rewritten addresses,
 * copied files and the summary. The others expect a refusal and check what is on disk afterwards.
 */
using Pulsereel.TestSupport;
using System.Text.Json.Nodes;

namespace Pulsereel.CatalogueServer.Tests;

public sealed class StaticSitePublisherTests
{
    [Fact]
    public void Publish_writes_absolute_catalogues_and_copies_only_the_content_files()
    {
        using var tree = new TempFolder();
        var content = SampleContent.Create(tree);
        // Taken before publishing, so that Except below leaves only the paths the run added.
        var before = tree.List();

        var summary = StaticSitePublisher.Publish(content, tree.Combine("site"), "https://cdn.example.test/pulse");

        var templates = JsonNode.Parse(File.ReadAllText(tree.Combine("site/catalogue/templates.json")))!;
        var effects = JsonNode.Parse(File.ReadAllText(tree.Combine("site/catalogue/effects.json")))!;
        // The base has no trailing slash, but "pulse" must stay in the result and spaces must
        // become %20. The second record's asset is already absolute and must come through as it
        // was, é included.
        Assert.Equal("https://cdn.example.test/pulse/templates/Neon%20Pulse/Neon%20Pulse.prpk", (string?)templates["data"]![0]!["asset"]);
        Assert.Equal("https://cdn.example.test/t/Café.prpk", (string?)templates["data"]![1]!["asset"]);
        // ToJsonString keeps the quotes, so this proves that the id is still a string and was not
        // turned into a number.
        Assert.Equal("\"2\"", templates["data"]![1]!["id"]!.ToJsonString());
        Assert.Equal("https://cdn.example.test/pulse/effects/Glow/Glow%20thumb.png", (string?)effects["effect"]![0]!["thumb_image"]);
        Assert.Equal(SampleContent.PackageBytes, File.ReadAllBytes(tree.Combine("site/" + SampleContent.Package)));

        // Nothing written beside the output folder; links out of the content folder and hidden files not copied.
        var written = tree.List().Except(before).ToArray();
        Assert.All(written, p => Assert.StartsWith("site", p));
        // The listing also holds folders, which File.Exists filters out. alias.png is expected
        // because its target lies inside the content; escape.txt, linkdir and .hidden are absent.
        Assert.Equal(
            [
                "site/ads/alias.png", "site/ads/banner one.png", "site/catalogue/effects.json", "site/catalogue/templates.json",
                "site/effects/Glow/Glow", "site/effects/Glow/Glow thumb.png", "site/templates/Café/thumb.jpg",
                "site/templates/Neon Pulse/Neon Pulse.prpk", "site/templates/Neon Pulse/bg.mp4", "site/templates/Neon Pulse/thumb.png",
            ],
            written.Where(p => File.Exists(tree.Combine(p))).Order(StringComparer.Ordinal));
        // The 8 agrees with the ten files listed above less the two catalogues.
        Assert.Equal(new PublishSummary(2, 8, 3), summary);
    }

    /// <summary>
    /// Three kinds of overlap: the content folder itself, a folder inside it, and the tree root
    /// that contains it.
    /// </summary>
    [Theory]
    [InlineData("content")]
    [InlineData("content/site")]
    [InlineData(".")]
    public void Publish_refuses_an_output_folder_that_overlaps_the_content(string outDir)
    {
        using var tree = new TempFolder();
        var content = SampleContent.Create(tree);
        var before = tree.List();

        Assert.Throws<ArgumentException>(() => StaticSitePublisher.Publish(content, tree.Combine(outDir), "https://cdn.example.test/"));

        Assert.Equal(before, tree.List());
        // The listing compares only names, so the text is checked too, to catch a catalogue
        // overwritten in place.
        Assert.Equal(SampleContent.TemplatesJson, File.ReadAllText(tree.Combine("content/catalogue/templates.json")));
    }

    [Fact]
    public void Publish_stops_before_writing_when_a_catalogue_is_malformed()
    {
        using var tree = new TempFolder();
        var content = SampleContent.Create(tree);
        // Only the effect catalogue is broken. With a valid template catalogue beside it, the
        // missing site folder shows that nothing was written before the fault was found.
        tree.Write("content/catalogue/effects.json", "{ \"effect\": ");

        var error = Assert.Throws<InvalidDataException>(() => StaticSitePublisher.Publish(content, tree.Combine("site"), "https://cdn.example.test/"));

        Assert.Contains("effects.json", error.Message);
        Assert.False(Directory.Exists(tree.Combine("site")));
    }

    /// <summary>
    /// A scheme other than http or https, a relative address, and an address with a query string.
    /// </summary>
    [Theory]
    [InlineData("ftp://cdn.example.test/")]
    [InlineData("pulse/")]
    [InlineData("https://cdn.example.test/?v=1")]
    public void Publish_refuses_a_base_that_is_not_a_plain_web_address(string baseUrl)
    {
        using var tree = new TempFolder();
        var content = SampleContent.Create(tree);

        Assert.Throws<ArgumentException>(() => StaticSitePublisher.Publish(content, tree.Combine("site"), baseUrl));
        Assert.False(Directory.Exists(tree.Combine("site")));
    }
}
