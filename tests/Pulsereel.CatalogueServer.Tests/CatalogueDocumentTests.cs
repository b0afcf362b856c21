/*
 * Checks how CatalogueDocument.MakeAbsolute joins an address to a base, comparing the exact text.
 */
namespace Pulsereel.CatalogueServer.Tests;

public sealed class CatalogueDocumentTests
{
    /// <summary>
    /// Segments are encoded one by one, so slashes stay, and a percent sign is encoded too: c%20
    /// becomes c%2520. An address with a scheme, in either case, returns unchanged, blanks
    /// included. A base without a closing slash still keeps its last segment.
    /// </summary>
    [Theory]
    [InlineData("templates/Neon Pulse/Neon Pulse.prpk", "http://h:1/", "http://h:1/templates/Neon%20Pulse/Neon%20Pulse.prpk")]
    [InlineData("/templates/a.png", "http://h:1/", "http://h:1/templates/a.png")]
    [InlineData("a#b?c%20.png", "http://h:1/", "http://h:1/a%23b%3Fc%2520.png")]
    [InlineData("Café/ß.png", "http://h:1/", "http://h:1/Caf%C3%A9/%C3%9F.png")]
    [InlineData("a.png", "https://cdn.example.test/pulse", "https://cdn.example.test/pulse/a.png")]
    [InlineData("a.png", "https://cdn.example.test/pulse/", "https://cdn.example.test/pulse/a.png")]
    [InlineData("https://cdn.example.test/x y.png", "http://h:1/", "https://cdn.example.test/x y.png")]
    [InlineData("HTTP://cdn.example.test/x.png", "http://h:1/", "HTTP://cdn.example.test/x.png")]
    [InlineData("file:///srv/x.png", "http://h:1/", "file:///srv/x.png")]
    [InlineData("", "http://h:1/", "")]
    public void Relative_addresses_become_absolute_with_encoded_segments(string address, string baseAddress, string expected)
    {
        Assert.Equal(expected, CatalogueDocument.MakeAbsolute(address, new Uri(baseAddress)));
    }
}
