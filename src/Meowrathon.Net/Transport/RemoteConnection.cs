using LiteNetLib;

namespace Meowrathon.Net;

/// <summary>A connection over the network, carried by a LiteNetLib peer.</summary>
internal sealed class RemoteConnection : NetConnection
{
    public RemoteConnection(int connectionId, NetPeer peer, NetWriter scratch)
        : base(connectionId, scratch)
    {
        Peer = peer;
        Address = peer.ToString();
    }

    public NetPeer Peer { get; }

    /// <summary>Server side: the nonce sent in the handshake challenge.</summary>
    public byte[]? Challenge { get; set; }

    /// <summary>Server side: local clock time by which the handshake must be done.</summary>
    public double HandshakeDeadline { get; set; }

    public override string Address { get; }

    public override bool IsLocal => false;

    public override void Disconnect() => Peer.Disconnect();

    internal override void SendBytes(ReadOnlySpan<byte> packet, NetChannel channel)
    {
        if (Peer.ConnectionState != ConnectionState.Connected)
        {
            return;
        }

        // Both channels ride LiteNetLib's reliable ordered delivery for now: with unreliable packets
        // mixed in on the same peer, LiteNetLib 2.1.5 left a reliable packet unacknowledged for good
        // in our loopback benchmark (a few times in every few thousand round trips), which would
        // freeze a match. Positions carry their own timestamps, so the mapping can change back
        // without touching the callers once that is understood.
        _ = channel;
        Peer.Send(packet, DeliveryMethod.ReliableOrdered);
    }
}
