namespace Meowrathon.Net;

/// <summary>
/// One end of the in-process link between a host's server and its own client. Messages are copied
/// into the other end's queue and dispatched at its next poll, in order, as if they had travelled.
/// </summary>
internal sealed class LocalConnection : NetConnection
{
    private readonly Queue<byte[]> _incoming = new();

    public LocalConnection(int connectionId, NetWriter scratch)
        : base(connectionId, scratch)
    {
    }

    /// <summary>The other end of the link.</summary>
    public LocalConnection? Other { get; set; }

    /// <summary>Called when this end is closed, so the owner can report the disconnect.</summary>
    public Action? Closed { get; set; }

    public override string Address => "local";

    public override bool IsLocal => true;

    public bool HasIncoming => _incoming.Count > 0;

    public override void Disconnect()
    {
        var other = Other;
        Other = null;
        if (other != null)
        {
            other.Other = null;
            other.Closed?.Invoke();
        }

        Closed?.Invoke();
    }

    internal override void SendBytes(ReadOnlySpan<byte> packet, NetChannel channel) => Other?._incoming.Enqueue(packet.ToArray());

    public bool TryDequeue(out byte[] packet) => _incoming.TryDequeue(out packet!);
}
