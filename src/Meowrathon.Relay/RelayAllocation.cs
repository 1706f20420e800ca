using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Relay;

/// <summary>
/// One registered host: its public relay port, where joining peers send, and the relay port of each
/// joining peer, from which the host hears that peer.
/// </summary>
internal sealed class RelayAllocation : IDatagramSink
{
    private readonly RelayServer _relay;
    private readonly Dictionary<SocketAddress, RelayPeerLink> _peers = new();
    private readonly byte[] _answer = new byte[1 + RelayProtocol.HeaderSize];
    private long _lastHostActivity;
    private volatile bool _closed;

    public RelayAllocation(RelayServer relay, SocketAddress host, ReadOnlySpan<byte> hostFraming, Socket publicSocket)
    {
        _relay = relay;
        Host = DatagramLoop.Keep(host);
        HostEndPoint = DatagramLoop.ToEndPoint(host);
        HostFraming = hostFraming.ToArray();
        Public = publicSocket;
        PublicPort = ((IPEndPoint)publicSocket.LocalEndPoint!).Port;
        Touch();
    }

    /// <summary>The host's game socket, as the relay's sockets see it.</summary>
    public SocketAddress Host { get; }

    public IPEndPoint HostEndPoint { get; }

    /// <summary>The framing the host's transport put before its control datagrams; notices to the host use it too.</summary>
    public byte[] HostFraming { get; }

    public Socket Public { get; }

    public int PublicPort { get; }

    public bool Closed => _closed;

    public long LastHostActivity => Volatile.Read(ref _lastHostActivity);

    public int PeerCount
    {
        get
        {
            lock (_peers)
            {
                return _peers.Count;
            }
        }
    }

    public RelayCounters Counters => _relay.Counters;

    public void Touch() => Volatile.Write(ref _lastHostActivity, Environment.TickCount64);

    /// <summary>A datagram on the public port: a peer's probe is answered here, anything else goes to the host from that peer's own relay port.</summary>
    public void OnDatagram(SocketAddress from, ReadOnlySpan<byte> datagram)
    {
        if (_closed)
        {
            return;
        }

        if (from.Equals(Host))
        {
            _relay.Counters.Drop(RelayDropReason.Stranger);
            return;
        }

        bool probe = RelayProtocol.IsPeerProbe(datagram);
        RelayPeerLink? link;
        lock (_peers)
        {
            if (!_peers.TryGetValue(from, out link))
            {
                if (probe)
                {
                    // A probe can outrun the peer's first datagram; only traffic opens a relay port.
                    return;
                }

                if (_peers.Count >= _relay.Options.MaxPeersPerAllocation)
                {
                    _relay.Counters.Drop(RelayDropReason.PeerLimit);
                    return;
                }

                link = _relay.OpenPeerLink(this, from);
                if (link == null)
                {
                    return;
                }

                _peers[link.Peer] = link;
            }
        }

        link.Touch();
        if (probe)
        {
            link.Probing = true;
            int n = RelayProtocol.WriteHeader(_answer, datagram[..1], RelayProtocol.Alive);
            Public.SendTo(_answer.AsSpan(0, n), SocketFlags.None, from);
            return;
        }

        link.Socket.SendTo(datagram, SocketFlags.None, Host);
        _relay.Counters.ForwardedToHost(datagram.Length);
    }

    /// <summary>Closes the relay port of the peer the host named (the host dropped that peer itself).</summary>
    public void ForgetPeer(int port)
    {
        RelayPeerLink? found = null;
        lock (_peers)
        {
            foreach (var link in _peers.Values)
            {
                if (link.Port == port)
                {
                    found = link;
                    break;
                }
            }

            if (found != null)
            {
                _peers.Remove(found.Peer);
            }
        }

        found?.Close();
    }

    /// <summary>Closes the relay ports of peers silent for longer than <paramref name="idleMs"/>; returns them.</summary>
    public List<RelayPeerLink>? CloseIdlePeers(long nowMs, double idleMs)
    {
        List<RelayPeerLink>? idle = null;
        lock (_peers)
        {
            foreach (var link in _peers.Values)
            {
                if (nowMs - link.LastActivity > idleMs)
                {
                    (idle ??= new()).Add(link);
                }
            }

            idle?.ForEach(l => _peers.Remove(l.Peer));
        }

        idle?.ForEach(l => l.Close());
        return idle;
    }

    /// <summary>The peers that have probed the relay (newer games), which understand its notices.</summary>
    public List<SocketAddress> ProbingPeers()
    {
        lock (_peers)
        {
            return _peers.Values.Where(l => l.Probing).Select(l => l.Peer).ToList();
        }
    }

    public void Close()
    {
        _closed = true;
        List<RelayPeerLink> links;
        lock (_peers)
        {
            links = _peers.Values.ToList();
            _peers.Clear();
        }

        links.ForEach(l => l.Close());
        Public.Dispose();
    }
}
