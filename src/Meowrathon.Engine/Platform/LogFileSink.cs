using System.Globalization;
using System.Text;

namespace Meowrathon.Engine;

/// <summary>Writes debug-log lines to a file, one timestamped line each, flushed as written so a crash keeps its last words.</summary>
public sealed class LogFileSink : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _disposed;

    private LogFileSink(StreamWriter writer) => _writer = writer;

    /// <summary>The sink to add to an <see cref="EngineLog"/>.</summary>
    public void Write(LogLevel level, string message)
    {
        string line = Format(level, message);
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it.
            }
        }
    }

    /// <summary>
    /// Starts a fresh log at <paramref name="path"/>, keeping the previous run's log beside it with the
    /// extension ".prev.log". Returns null with the reason when the file cannot be written.
    /// </summary>
    public static LogFileSink? Open(string path, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path))
            {
                File.Copy(path, Path.ChangeExtension(path, ".prev.log"), overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new LogFileSink(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A sink that writes the same lines to standard error.</summary>
    public static Action<LogLevel, string> StandardError()
    {
        var gate = new object();
        return (level, message) =>
        {
            string line = Format(level, message);
            lock (gate)
            {
                Console.Error.WriteLine(line);
            }
        };
    }

    /// <summary>The text of one log line.</summary>
    public static string Format(LogLevel level, string message)
        => $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}";

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _writer.Dispose();
        }
    }
}
