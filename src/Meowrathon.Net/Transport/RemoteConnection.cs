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

        // Unreliable state goes unsequenced: positions carry their own timestamps and the receiver
        // drops stale ones itself.
        Peer.Send(packet, channel == NetChannel.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }
}
