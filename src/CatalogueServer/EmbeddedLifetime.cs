using Microsoft.Extensions.Hosting;

namespace Pulsereel.CatalogueServer;

/// <summary>
/// The host lifetime of a server that runs inside another program: it starts and stops only when told. The default
/// console lifetime would take SIGINT and SIGTERM for itself (cancelling them), so the program around the server
/// could no longer be ended from its terminal or by <c>kill</c>; the program decides what those signals mean.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
