using Microsoft.Extensions.Logging;
using Serilog;
using LoggerConfiguration = Serilog.LoggerConfiguration;
using Serilog.Extensions.Logging;
using Log = Pulsereel.Engine.Core.Log;
using EngineLevel = Pulsereel.Engine.Core.LogLevel;

namespace Pulsereel.Desktop;

/// <summary>
/// The app's log file: every line of the engine's log with its time and level, through Microsoft.Extensions.Logging
/// into a file that rolls over at <see cref="LimitBytes"/> and keeps <see cref="KeptFiles"/> files, so it stays small.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const long LimitBytes = 1024 * 1024;
    public const int KeptFiles = 3;

    private readonly ILoggerFactory _factory;

    private LogFile(string path, ILoggerFactory factory, Microsoft.Extensions.Logging.ILogger logger)
    {
        Path = path;
        _factory = factory;
        Logger = logger;
    }

    /// <summary>The current file; older ones are beside it with a number ("pulsereel_001.log").</summary>
    public string Path { get; }

    public Microsoft.Extensions.Logging.ILogger Logger { get; }

    /// <summary>Opens the log file in <paramref name="folder"/> and copies every line of <paramref name="log"/> into it.</summary>
    public static LogFile Attach(Log log, string folder, string categoryName)
    {
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Combine(folder, "pulsereel.log");
        var serilog = new LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(path,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff zzz} [{Level:u3}] {Message:lj}{NewLine}{Exception}",
                fileSizeLimitBytes: LimitBytes, rollOnFileSizeLimit: true, retainedFileCountLimit: KeptFiles,
                // A second window of the app writes to the same file instead of losing its lines.
                shared: true)
            .CreateLogger();
        var factory = LoggerFactory.Create(builder => builder.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace).AddProvider(new SerilogLoggerProvider(serilog, dispose: true)));
        var logger = factory.CreateLogger(categoryName);
        log.AddSink((level, line) => logger.Log(Level(level), "{Line}", line));
        return new LogFile(path, factory, logger);
    }

    private static Microsoft.Extensions.Logging.LogLevel Level(EngineLevel level) => level switch
    {
        EngineLevel.Error => Microsoft.Extensions.Logging.LogLevel.Error,
        EngineLevel.Warning => Microsoft.Extensions.Logging.LogLevel.Warning,
        _ => Microsoft.Extensions.Logging.LogLevel.Information,
    };

    public void Dispose() => _factory.Dispose();
}
