using Meowrathon.Engine;
using Microsoft.Extensions.Logging;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Meowrathon;

/// <summary>
/// Hands the log lines of the services hosted in the game process (backend, relay, backend client) to the
/// game's own log, warnings and worse only, so they end up in the profile's log file beside the game's.
/// </summary>
internal sealed class EngineLogBridge : ILoggerProvider
{
    private readonly EngineLog _log;

    public EngineLogBridge(EngineLog log) => _log = log;

    /// <summary>A logger factory writing to <paramref name="log"/>.</summary>
    public static ILoggerFactory Factory(EngineLog log)
        => LoggerFactory.Create(b => b.SetMinimumLevel(MsLogLevel.Warning).AddProvider(new EngineLogBridge(log)));

    public ILogger CreateLogger(string categoryName) => new Logger(_log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(EngineLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Warning;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            string line = $"[{category}] {formatter(state, exception)}";
            if (exception != null)
            {
                line += ": " + exception.Message;
            }

            if (logLevel >= MsLogLevel.Error)
            {
                log.Error(line);
            }
            else
            {
                log.Warning(line);
            }
        }
    }
}
