/*
 * Starts a single host over a fresh sample tree and hands out the host, a client bound to it and
 * the folders. xUnit awaits InitializeAsync before the class's tests and DisposeAsync after them.
 */
using Pulsereel.TestSupport;

namespace Pulsereel.CatalogueServer.Tests;

/// <summary>One running server over <see cref="SampleContent"/>, shared by the tests of a class.</summary>
public sealed class ServedContentFixture : IAsyncLifetime
{
    private readonly TempFolder _tree = new();

    internal TempFolder Tree => _tree;

    /// <summary>
    /// Unset until InitializeAsync has run, as is Client.
    /// </summary>
    public CatalogueHost Host { get; private set; } = null!;

    public HttpClient Client { get; private set; } = null!;

    /// <summary>The content folder being served.</summary>
    public string Content { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var content = Content = SampleContent.Create(_tree);
        Host = await CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = content }, CancellationToken.None);
        Client = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and only then the files it serves.
        Client.Dispose();
        await Host.DisposeAsync();
        _tree.Dispose();
    }
}
