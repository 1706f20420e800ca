using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Relay;

/// <summary>The relay port that stands for one joining peer on its host's side.</summary>
internal sealed class RelayPeerLink : IDatagramSink
{
    private readonly RelayAllocation _owner;
    private readonly Action _closed;
    private long _lastActivity;
    private int _isClosed;

    public RelayPeerLink(RelayAllocation owner, SocketAddress peer, Socket socket, Action closed)
    {
        _owner = owner;
        _closed = closed;
        Peer = DatagramLoop.Keep(peer);
        PeerEndPoint = DatagramLoop.ToEndPoint(peer);
        Socket = socket;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        Touch();
    }

    public SocketAddress Peer { get; }

    public IPEndPoint PeerEndPoint { get; }

    public Socket Socket { get; }

    public int Port { get; }

    /// <summary>True once the peer has probed the relay: it understands the relay's notices.</summary>
    public bool Probing { get; set; }

    public long LastActivity => Volatile.Read(ref _lastActivity);

    public void Touch() => Volatile.Write(ref _lastActivity, Environment.TickCount64);

    /// <summary>A datagram on the peer's relay port: only the allocation's host may send here.</summary>
    public void OnDatagram(SocketAddress from, ReadOnlySpan<byte> datagram)
    {
        if (_owner.Closed || !from.Equals(_owner.Host))
        {
            _owner.Counters.Drop(RelayDropReason.Stranger);
            return;
        }

        // Only the peer's own traffic keeps its relay port open: a host still sending to a vanished peer does not.
        _owner.Touch();
        _owner.Public.SendTo(datagram, SocketFlags.None, Peer);
        _owner.Counters.ForwardedToPeer(datagram.Length);
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _isClosed, 1) == 0)
        {
            Socket.Dispose();
            _closed();
        }
    }
}
