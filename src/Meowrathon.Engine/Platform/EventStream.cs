using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Meowrathon.Engine;

/// <summary>
/// The program's machine-readable trail for tests and tools: one JSON object per line, led by its
/// "event" name, e.g. {"event":"scene","name":"MainMenu"}. Each part of the game writes its own
/// events; a stream without a destination (the default) drops everything at no cost.
/// </summary>
public sealed class EventStream : IDisposable
{
    /// <summary>A stream that writes nothing.</summary>
    public static readonly EventStream Disabled = new(null);

    private readonly TextWriter? _writer;
    private readonly object _gate = new();

    /// <summary>Creates a stream writing to <paramref name="writer"/>; null makes a disabled stream.</summary>
    public EventStream(TextWriter? writer) => _writer = writer;

    /// <summary>True when events are written somewhere; lets callers skip building costly payloads.</summary>
    public bool IsEnabled => _writer != null;

    /// <summary>
    /// Writes one event. The public fields and properties of <paramref name="payload"/> (an anonymous
    /// object or a record) become members of the line after "event". Safe from any thread.
    /// </summary>
    public void Write(string name, object? payload = null)
    {
        if (_writer == null)
        {
            return;
        }

        ArgumentException.ThrowIfNullOrEmpty(name);
        var line = new JsonObject { ["event"] = name };
        if (payload != null && JsonSerializer.SerializeToNode(payload, payload.GetType(), EngineJson.Options) is JsonObject members)
        {
            foreach (var (key, value) in members.ToList())
            {
                if (key == "event")
                {
                    continue; // the name leads every line and cannot be overridden
                }

                members.Remove(key);
                line[key] = value;
            }
        }

        string text = line.ToJsonString();
        lock (_gate)
        {
            try
            {
                _writer.Write(text);
                _writer.Write('\n');
                _writer.Flush();
            }
            catch (IOException)
            {
                // The reader went away (a closed pipe); the game goes on without its trail.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
        }
    }

    /// <summary>Creates a stream over a byte stream (standard output) in UTF-8 without a byte order mark.</summary>
    public static EventStream Over(Stream stream) => new(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false, NewLine = "\n" });
}
