using Pulsereel.Engine.Core;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pulsereel.CatalogueServer;

/// <summary>
/// An in-process HTTP server for a content folder: the two catalogue endpoints
/// ("catalogue?id=templates", "catalogue?id=effects") with absolute file addresses, and the files themselves.
/// </summary>
public sealed class CatalogueHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ContentFileProvider _files;
    private int _stopped;

    private CatalogueHost(WebApplication app, ContentFileProvider files, CatalogueRequestLog requestLog, Uri baseAddress)
    {
        _app = app;
        _files = files;
        RequestLog = requestLog;
        BaseAddress = baseAddress;
    }

    /// <summary>The first bound listen address, ending in "/" ("http://127.0.0.1:41234/").</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every address the server is bound to, with the real port when port 0 was asked for.</summary>
    public IReadOnlyList<Uri> BoundAddresses { get; private init; } = [];

    /// <summary>The base of every address written into the catalogues.</summary>
    public Uri PublicBaseAddress { get; private init; } = null!;

    /// <summary>The template catalogue endpoint ("BASE/catalogue?id=templates").</summary>
    public Uri TemplatesCatalogueUrl => new(BaseAddress, "catalogue?id=templates");

    /// <summary>The effect catalogue endpoint ("BASE/catalogue?id=effects").</summary>
    public Uri EffectsCatalogueUrl => new(BaseAddress, "catalogue?id=effects");

    /// <summary>A page that answers 200 while the server runs: the address a client probes its connection with.</summary>
    public Uri HealthUrl => new(BaseAddress, HealthPath.TrimStart('/'));

    public const string HealthPath = "/health";

    /// <summary>Largest catalogue document the server reads from its content folder.</summary>
    public const long MaxCatalogueBytes = 64L << 20;

    /// <summary>The requests received so far.</summary>
    public CatalogueRequestLog RequestLog { get; }

    /// <summary>Starts serving <see cref="CatalogueServerOptions.ContentDirectory"/> and returns once the server listens.</summary>
    /// <exception cref="DirectoryNotFoundException">The content folder does not exist.</exception>
    /// <exception cref="ArgumentException">A listen address or the public base address is not a plain-HTTP(S) address.</exception>
    public static async Task<CatalogueHost> StartAsync(CatalogueServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var contentDirectory = Path.GetFullPath(options.ContentDirectory);
        if (!Directory.Exists(contentDirectory))
            throw new DirectoryNotFoundException($"The content folder {contentDirectory} does not exist.");
        var urls = options.Urls.Count == 0 ? [CatalogueServerOptions.DefaultUrl] : options.Urls;
        foreach (var url in urls)
        {
            // Kestrel's wildcard hosts ("http://*:8080", "http://+:8080") are not valid URI hosts.
            var probe = url.Replace("://*", "://localhost").Replace("://+", "://localhost");
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var parsed) || parsed.Scheme != Uri.UriSchemeHttp)
                throw new ArgumentException($"The listen address \"{url}\" is not an http:// address.", nameof(options));
        }
        var configuredBase = options.PublicBaseAddress is null ? null : ValidateBase(options.PublicBaseAddress);
        // Known only once the server listens (port 0 picks the port); no request is answered before then.
        var publicBase = new StrongBox<Uri>(configuredBase!);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CatalogueHost).Assembly.GetName().Name,
            // The content is reached only through ContentFileProvider, never through the host environment.
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        if (options.LoggerProvider is not null)
            builder.Logging.AddProvider(options.LoggerProvider);
        if (options.LogSink is not null)
            builder.Logging.AddProvider(new SinkLoggerProvider(options.LogSink));

        var files = new ContentFileProvider(contentDirectory);
        var requestLog = new CatalogueRequestLog();
        WebApplication? app = null;
        try
        {
            app = builder.Build();
            foreach (var url in urls)
                app.Urls.Add(url);
            Configure(app, files, requestLog, contentDirectory, publicBase);

            await app.StartAsync(ct).ConfigureAwait(false);

            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
                .Select(ReachableAddress)
                .ToArray() ?? [];
            if (bound.Length == 0)
                throw new InvalidOperationException("The server reported no bound address.");
            publicBase.Value = configuredBase ?? bound[0];
            return new CatalogueHost(app, files, requestLog, bound[0]) { BoundAddresses = bound, PublicBaseAddress = publicBase.Value };
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync().ConfigureAwait(false);
            files.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening; requests in flight get until <paramref name="ct"/> is cancelled to finish.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0)
            await _app.StopAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Stops the server if it still runs and releases it.</summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
    }

    private static void Configure(WebApplication app, ContentFileProvider files, CatalogueRequestLog requestLog,
        string contentDirectory, StrongBox<Uri> publicBase)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<CatalogueHost>();

        // Recorded on arrival so that a client holding an answer always finds its request counted.
        app.Use((context, next) =>
        {
            requestLog.Add(new CatalogueRequest(context.Request.Method, context.Request.Path.Value ?? "/",
                context.Request.QueryString.Value ?? ""));
            return next(context);
        });

        var contentTypes = new FileExtensionContentTypeProvider();
        contentTypes.Mappings[".prpk"] = "application/octet-stream";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = contentTypes,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });

        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods(HealthPath, methods, () => Results.Text("ok"));
        app.MapMethods("/catalogue", methods, async (HttpContext context) =>
        {
            var id = context.Request.Query["id"];
            var kind = id.Count == 1 ? CatalogueKind.FromId(id[0]) : null;
            var result = kind is null
                ? Results.NotFound()
                : await AnswerCatalogue(context, kind, contentDirectory, publicBase, logger);
            await result.ExecuteAsync(context);
        });
        // The same documents at file-like paths, the shape a static copy of the site has.
        foreach (var kind in CatalogueKind.All)
        {
            app.MapMethods("/" + kind.RelativePath, methods, async (HttpContext context) =>
                await (await AnswerCatalogue(context, kind, contentDirectory, publicBase, logger)).ExecuteAsync(context));
        }
    }

    private static async Task<IResult> AnswerCatalogue(HttpContext context, CatalogueKind kind, string contentDirectory,
        StrongBox<Uri> publicBase, ILogger logger)
    {
        var path = Path.Combine(contentDirectory, kind.RelativePath);
        byte[] source;
        try
        {
            source = await OutsideFile.ReadAllBytesAsync(path, MaxCatalogueBytes, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            logger.LogWarning("The {Catalogue} catalogue {Path} does not exist.", kind.Id, path);
            return Results.NotFound();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogError("The {Catalogue} catalogue {Path} cannot be read: {Reason}", kind.Id, path, ex.Message);
            return Results.Text("The catalogue cannot be read.", statusCode: StatusCodes.Status500InternalServerError);
        }

        var baseAddress = publicBase.Value;
        if (baseAddress is null) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        try
        {
            var answer = CatalogueDocument.Rewrite(source, kind, baseAddress);
            return Results.Bytes(answer, "application/json; charset=utf-8");
        }
        catch (InvalidDataException ex)
        {
            logger.LogError("The {Catalogue} catalogue {Path} is malformed: {Reason}", kind.Id, path, ex.Message);
            return Results.Text("The catalogue is malformed.", statusCode: StatusCodes.Status500InternalServerError);
        }
    }

    // A wildcard binding ("http://0.0.0.0:8080", "http://[::]:8080") is reported as such; this machine reaches it as localhost.
    private static Uri ReachableAddress(string bound)
    {
        var builder = new UriBuilder(bound);
        if (builder.Host is "0.0.0.0" or "[::]" or "::")
            builder.Host = "localhost";
        return CatalogueDocument.EnsureTrailingSlash(builder.Uri);
    }

    internal static Uri ValidateBase(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The base address \"{address}\" is not an absolute http:// or https:// address.");
        if (address.Query.Length > 0 || address.Fragment.Length > 0)
            throw new ArgumentException($"The base address \"{address}\" must not have a query or fragment.");
        return CatalogueDocument.EnsureTrailingSlash(address);
    }
}
