namespace Meowrathon.Engine;

/// <summary>The debug log of a runtime: plain text lines with a level, fanned out to sinks.</summary>
public sealed class EngineLog
{
    /// <summary>Log of components that are not live in any runtime; writes to standard error.</summary>
    public static readonly EngineLog Detached = CreateDetached();

    // Copy-on-write so that writing a line never allocates or locks.
    private volatile Action<LogLevel, string>[] _sinks = Array.Empty<Action<LogLevel, string>>();
    private readonly object _gate = new();

    /// <summary>When set, only exceptions are written; ordinary lines, warnings and errors are dropped.</summary>
    public bool OnlyExceptions { get; set; }

    /// <summary>Adds a destination for log lines (standard error, a file, a test's capture).</summary>
    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>Removes a destination added earlier.</summary>
    public void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (_gate)
        {
            _sinks = _sinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>True when a line of <paramref name="level"/> would reach a sink: callers can skip building one that would not.</summary>
    public bool Writes(LogLevel level) => (!OnlyExceptions || level == LogLevel.Exception) && _sinks.Length > 0;

    /// <summary>Writes an ordinary line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an exception with its stack.</summary>
    public void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    /// <summary>Writes a line at the given level unless the filter drops it.</summary>
    public void Write(LogLevel level, string message)
    {
        if (OnlyExceptions && level != LogLevel.Exception)
        {
            return;
        }

        foreach (var sink in _sinks)
        {
            sink(level, message);
        }
    }

    private static EngineLog CreateDetached()
    {
        var log = new EngineLog();
        log.AddSink((level, message) => Console.Error.WriteLine($"[{level}] {message}"));
        return log;
    }
}
