namespace Meowrathon.Net;

/// <summary>
/// One end of a link between a client and a server: on the server one per client, on a client the
/// one to its server. Carries the connection id, the handshake and ready flags and the player object.
/// </summary>
public abstract class NetConnection
{
    private readonly NetWriter _scratch;

    private protected NetConnection(int connectionId, NetWriter scratch)
    {
        ConnectionId = connectionId;
        _scratch = scratch;
    }

    /// <summary>The id the server gave this connection (0 for the host's own local connection).</summary>
    public int ConnectionId { get; internal set; }

    /// <summary>True once the handshake (protocol version and connection key) has succeeded.</summary>
    public bool IsAuthenticated { get; internal set; }

    /// <summary>True while the peer has the server's scene loaded and receives spawned objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The networked object that stands for this connection's player, if any.</summary>
    public NetIdentity? PlayerObject { get; internal set; }

    /// <summary>Objects this connection owns (has authority over); destroyed with the connection on the server.</summary>
    public IReadOnlyCollection<NetIdentity> OwnedObjects => Owned;

    /// <summary>The remote address as text ("local" for an in-process connection).</summary>
    public abstract string Address { get; }

    /// <summary>True for the in-process connection between a host's server and its own client.</summary>
    public abstract bool IsLocal { get; }

    internal HashSet<NetIdentity> Owned { get; } = new();

    /// <summary>Sends a message over this connection.</summary>
    public void Send<T>(T message, NetChannel channel = NetChannel.Reliable)
        where T : INetMessage
    {
        MessagePacker.Pack(_scratch, message);
        SendBytes(_scratch.WrittenSpan, channel);
    }

    /// <summary>Closes the connection; the other side sees a disconnect.</summary>
    public abstract void Disconnect();

    /// <summary>Sends an already packed message (id and payload).</summary>
    internal abstract void SendBytes(ReadOnlySpan<byte> packet, NetChannel channel);

    /// <inheritdoc />
    public override string ToString() => $"connection {ConnectionId} ({Address})";
}
