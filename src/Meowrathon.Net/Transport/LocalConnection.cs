using System.Buffers;

namespace Meowrathon.Net;

/// <summary>
/// One end of the in-process link between a host's server and its own client. Messages are copied
/// into the other end's queue and dispatched at its next poll, in order, as if they had travelled.
/// The copies live in pooled buffers that the poll hands back once a message is dispatched, so the
/// link allocates nothing per message once the pool holds a frame's worth.
/// </summary>
internal sealed class LocalConnection : NetConnection
{
    private readonly Queue<(byte[] Buffer, int Length)> _incoming = new();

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

    internal override void SendBytes(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (Other == null)
        {
            return;
        }

        var buffer = ArrayPool<byte>.Shared.Rent(packet.Length);
        packet.CopyTo(buffer);
        Other._incoming.Enqueue((buffer, packet.Length));
    }

    /// <summary>
    /// Takes the oldest message; hand its buffer back with <see cref="Recycle"/> once it is dispatched.
    /// A handler may send over the link meanwhile: that goes into a buffer of its own.
    /// </summary>
    public bool TryDequeue(out byte[] buffer, out int length)
    {
        if (_incoming.TryDequeue(out var packet))
        {
            (buffer, length) = packet;
            return true;
        }

        buffer = Array.Empty<byte>();
        length = 0;
        return false;
    }

    public static void Recycle(byte[] buffer) => ArrayPool<byte>.Shared.Return(buffer);
}
