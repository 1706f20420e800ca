using Meowrathon.Engine;

namespace Meowrathon.Net;

/// <summary>
/// One side's table of message handlers by message id. Dispatch checks the sender's handshake where
/// the handler asks for it and drops (with a log line) anything unknown, unauthenticated or malformed.
/// </summary>
internal sealed class MessageHandlers
{
    private readonly Dictionary<ushort, Entry> _entries = new();
    private readonly NetReader _reader = new();
    private readonly EngineLog _log;
    private readonly string _side;
    private int _depth;

    public MessageHandlers(EngineLog log, string side)
    {
        _log = log;
        _side = side;
    }

    public void Register<T>(Action<NetConnection, T> handler, bool requireAuthentication)
        where T : INetMessage, new()
    {
        ArgumentNullException.ThrowIfNull(handler);
        ushort id = MessageId.Of<T>();
        if (_entries.TryGetValue(id, out var existing) && existing.Type != typeof(T))
        {
            throw new InvalidOperationException(
                $"Message {typeof(T).FullName} has the same id {id} as {existing.Type.FullName}; rename one of them.");
        }

        _entries[id] = new Entry(typeof(T), requireAuthentication, (conn, reader) =>
        {
            var message = new T();
            message.Deserialize(reader);
            reader.EnsureConsumed();
            handler(conn, message);
        });
    }

    public bool Unregister<T>() => _entries.Remove(MessageId.Of<T>());

    public bool IsRegistered<T>() => _entries.ContainsKey(MessageId.Of<T>());

    /// <summary>Dispatches one packed message; returns false when it was dropped.</summary>
    public bool Dispatch(NetConnection connection, byte[] data, int offset, int count)
    {
        // A handler may send to the local connection but never dispatches synchronously, so one reader
        // serves unless something unexpected re-enters; then a fresh one keeps the outer read intact.
        var reader = _depth == 0 ? _reader : new NetReader();
        _depth++;
        try
        {
            reader.SetSource(data, offset, count);
            ushort id = reader.ReadUShort();
            if (!_entries.TryGetValue(id, out var entry))
            {
                _log.Warning($"{_side}: dropped a message with unknown id {id} from {connection}.");
                return false;
            }

            if (entry.RequireAuthentication && !connection.IsAuthenticated)
            {
                _log.Warning($"{_side}: dropped {entry.Type.Name} from unauthenticated {connection}.");
                return false;
            }

            entry.Invoke(connection, reader);
            return true;
        }
        catch (MalformedMessageException e)
        {
            _log.Warning($"{_side}: dropped a malformed message from {connection}: {e.Message}");
            return false;
        }
        catch (Exception e)
        {
            _log.Error($"{_side}: handler failed for a message from {connection}: {e.Message}");
            _log.Exception(e);
            return false;
        }
        finally
        {
            _depth--;
        }
    }

    private sealed record Entry(Type Type, bool RequireAuthentication, Action<NetConnection, NetReader> Invoke);
}
