using Microsoft.Extensions.Logging;

namespace Pulsereel.CatalogueServer;

/// <summary>Settings of a <see cref="CatalogueHost"/>: what to serve, where to listen, how to log.</summary>
public sealed class CatalogueServerOptions
{
    /// <summary>The listen address used when <see cref="Urls"/> is empty: a free port on the loopback interface.</summary>
    public const string DefaultUrl = "http://127.0.0.1:0";

    /// <summary>The content folder: catalogue/templates.json, catalogue/effects.json and the files they name.</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>Plain-HTTP addresses to listen on ("http://127.0.0.1:8080"; port 0 picks a free port).</summary>
    public IReadOnlyList<string> Urls { get; init; } = [DefaultUrl];

    /// <summary>
    /// The address clients reach this server by (for example behind a proxy), used to make catalogue
    /// addresses absolute. When null, the first address the server listens on is used; the Host header of a request
    /// never is, so a client or a shared cache that sends another host cannot change the addresses others get.
    /// </summary>
    public Uri? PublicBaseAddress { get; init; }

    /// <summary>Entries below this level are dropped; warnings and errors only by default.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>An optional logger provider that receives the server's log entries.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>An optional sink that receives each log entry as one text line.</summary>
    public Action<string>? LogSink { get; init; }
}
