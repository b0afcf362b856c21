namespace Pulsereel.Engine.Core;

/// <summary>
/// The diagnostic log. <see cref="Enabled"/> switches diagnostic lines off; warnings and errors are always kept,
/// so a broken file or a failed request leaves a trace even when the app runs silent.
/// Lines go to standard error and to any attached sinks.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogLevel, string>> _sinks = new();
    private readonly object _gate = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Also write lines to standard error.</summary>
    public bool WriteToConsole { get; set; } = true;

    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Info(string message)
    {
        if (Enabled) Write(LogLevel.Info, message);
    }

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        if (WriteToConsole) Console.Error.WriteLine($"[{level}] {message}");
        foreach (var s in sinks) s(level, message);
    }
}
