/*
 * Collects log entries in memory so that tests can query them by level and text.
 * CapturingLoggerProvider owns one list and hands it to each logger it creates, so entries of all
 * categories land together in the order they were added; a logger built with the public
 * constructor gets a list of its own. The list object doubles as the lock, which is what lets
 * loggers and provider share it across the host's threads.
 */
using Microsoft.Extensions.Logging;

namespace Meowrathon.Relay.Tests;

/// <summary>Keeps what the relay logs, to check what an operator would read.</summary>
internal sealed class CapturingLogger<T> : ILogger<T>
{
    private readonly List<(LogLevel Level, string Text)> _entries;

    public CapturingLogger()
        : this(new List<(LogLevel, string)>())
    {
    }

    internal CapturingLogger(List<(LogLevel Level, string Text)> entries) => _entries = entries;

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get
        {
            lock (_entries)
            {
                // Copying under the lock lets a test enumerate the result while the relay goes on
                // logging; enumerating the live list would throw once an entry is added.
                return _entries.ToList();
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_entries)
        {
            // The exception's full text is appended, so a test that searches the log for a secret
            // also covers what exceptions say.
            _entries.Add((logLevel, formatter(state, exception) + (exception == null ? string.Empty : " " + exception)));
        }
    }
}

/// <summary>A log provider for a whole host, keeping every category's entries in one list.</summary>
internal sealed class CapturingLoggerProvider : ILoggerProvider
{
    private readonly List<(LogLevel Level, string Text)> _entries = new();

    public IReadOnlyList<(LogLevel Level, string Text)> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToList();
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new CapturingLogger<object>(_entries);

    public void Dispose()
    {
    }
}
