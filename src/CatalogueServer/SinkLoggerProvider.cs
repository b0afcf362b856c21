/*
 * Turns log entries into strings for a sink delegate: each category gets its own SinkLogger, all
 * share the one sink, and Log calls it synchronously on the logging thread.
 */
using Microsoft.Extensions.Logging;

namespace Pulsereel.CatalogueServer;

/// <summary>Writes log entries as single text lines to a caller-supplied sink.</summary>
internal sealed class SinkLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(categoryName, sink);

    /// <summary>
    /// Nothing to release: the sink belongs to the caller.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class SinkLogger(string category, Action<string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Refuses only None; the minimum level is set on the host's logging builder, not here.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            // An IOException logged as an error gives "Error: category: text (IOException:
            // message)".
            var line = $"{logLevel}: {category}: {formatter(state, exception)}";
            if (exception is not null)
                line += $" ({exception.GetType().Name}: {exception.Message})";
            try
            {
                sink(line);
            }
            catch
            {
                // A faulty sink must not take a request down with it.
            }
        }
    }
}
