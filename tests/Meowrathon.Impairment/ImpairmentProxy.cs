using System.Net;
using System.Net.Sockets;
using Meowrathon.Relay;

namespace Meowrathon.Impairment;

/// <summary>
/// A UDP proxy on loopback that makes the path between programs on this machine (the near side: a
/// game) and a server (the far side: the relay) slow and lossy. A near program sends to
/// <see cref="EndPoint"/> instead of the server; the proxy sends on from a back socket of that
/// program's own, so the server sees one address per program. The relay answers from a different
/// port for each joining peer, so every far sender gets a front port of its own towards the near
/// program, and the near program's answers to that port go back to that sender. Allocation answers
/// of the relay are rewritten to name a front port that stands for the relay port they allocated,
/// so that players who join a host through the proxy reach it through the proxy as well.
/// </summary>
public sealed class ImpairmentProxy : IDisposable
{
    private readonly object _gate = new();
    private readonly DelayLine _line;
    private readonly IPAddress _bind;
    private readonly Dictionary<IPEndPoint, NearSide> _nears = new();
    private readonly Dictionary<IPEndPoint, Front> _targets = new();
    private readonly List<Socket> _sockets = new();
    private readonly Dictionary<int, int> _standIns = new();
    private readonly Front _main;
    private volatile bool _disposed;

    /// <summary>Starts a proxy in front of <paramref name="target"/>; draws of delay and loss follow <paramref name="seed"/>.</summary>
    public ImpairmentProxy(IPEndPoint target, Impairment? toFar = null, Impairment? toNear = null, int seed = 1)
    {
        _bind = IPAddress.Loopback;
        ToFar = toFar ?? Impairment.None;
        ToNear = toNear ?? Impairment.None;
        _line = new DelayLine(seed);
        _main = AddTargetFront(target);
    }

    /// <summary>Where near programs send instead of the target.</summary>
    public IPEndPoint EndPoint => _main.EndPoint;

    /// <summary>What happens to datagrams from the near side towards the far side (may change while running).</summary>
    public Impairment ToFar { get; set; }

    /// <summary>What happens to datagrams from the far side towards the near side (may change while running).</summary>
    public Impairment ToNear { get; set; }

    /// <summary>When true, nothing passes either way: the path is dead until it is set back.</summary>
    public bool Cut { get; set; }

    /// <summary>Datagrams passed on so far.</summary>
    public long Sent => _line.Sent;

    /// <summary>Datagrams lost on purpose so far (cut ones included).</summary>
    public long Lost => _line.Lost + Interlocked.Read(ref _cutCount);

    private long _cutCount;

    /// <summary>A front port, for any near program, that stands for another far address; the same one for the same address.</summary>
    public IPEndPoint AddTarget(IPEndPoint target)
    {
        lock (_gate)
        {
            return (_targets.TryGetValue(target, out var front) ? front : AddTargetFront(target)).EndPoint;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        lock (_gate)
        {
            _sockets.ForEach(s => s.Dispose());
        }

        _line.Dispose();
    }

    private Front AddTargetFront(IPEndPoint target)
    {
        var front = new Front(this, Open(), target, onlyFor: null);
        _targets[target] = front;
        _ = Receive(front.Socket, front.OnDatagram);
        return front;
    }

    private Socket Open()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(_bind, 0));
        lock (_gate)
        {
            _sockets.Add(s);
        }

        return s;
    }

    private NearSide NearFor(IPEndPoint near)
    {
        lock (_gate)
        {
            if (!_nears.TryGetValue(near, out var side))
            {
                side = new NearSide(this, near, Open());
                _nears[near] = side;
                _ = Receive(side.Back, side.OnDatagram);
            }

            return side;
        }
    }

    private void Pass(Socket from, IPEndPoint to, ReadOnlySpan<byte> datagram, Impairment impairment)
    {
        if (Cut)
        {
            Interlocked.Increment(ref _cutCount);
            return;
        }

        _line.Enqueue(from, to, datagram, impairment);
    }

    private async Task Receive(Socket socket, Action<IPEndPoint, byte[], int> handle)
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_disposed)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any).ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                if (_disposed)
                {
                    return;
                }

                continue;
            }

            handle((IPEndPoint)r.RemoteEndPoint, buffer, r.ReceivedBytes);
        }
    }

    /// <summary>
    /// The relay's control datagrams name ports; on the near side those are the proxy's fronts. An
    /// allocation answer gets a front that stands for the allocated port, and a notice about a
    /// peer's relay port names the front that stands for it.
    /// </summary>
    private ReadOnlySpan<byte> RewriteTowardsNear(NearSide near, byte[] datagram, int length)
    {
        var span = datagram.AsSpan(0, length);
        int prefix = RelayProtocol.FindHeader(span);
        if (prefix < 0)
        {
            return span;
        }

        var body = span[(prefix + RelayProtocol.HeaderSize)..];
        switch (span[prefix + 5])
        {
            case RelayProtocol.Allocated when RelayProtocol.TryReadAllocation(body, out var address, out int port) && IPAddress.TryParse(address, out var ip):
                var front = AddTarget(new IPEndPoint(ip, port));
                lock (_gate)
                {
                    _standIns[front.Port] = port;
                }

                var answer = new byte[RelayProtocol.RegisterSize];
                int at = RelayProtocol.WriteHeader(answer, span[..prefix], RelayProtocol.Allocated);
                at = RelayProtocol.WriteAddress(answer, at, front.Address.ToString());
                at = RelayProtocol.WritePort(answer, at, front.Port);
                return answer.AsSpan(0, at);
            case RelayProtocol.PeerGone when RelayProtocol.TryReadPort(body, out int linkPort):
                int? nearPort = near.FrontPortFor(linkPort);
                return nearPort == null ? span : WithPort(span, prefix, nearPort.Value);
            default:
                return span;
        }
    }

    /// <summary>The other way: a keep-alive names the allocation's real port, a forgotten peer the relay's port for it.</summary>
    private ReadOnlySpan<byte> RewriteTowardsFar(NearSide near, byte[] datagram, int length)
    {
        var span = datagram.AsSpan(0, length);
        int prefix = RelayProtocol.FindHeader(span);
        if (prefix < 0 || !RelayProtocol.TryReadPort(span[(prefix + RelayProtocol.HeaderSize)..], out int port))
        {
            return span;
        }

        int? farPort = null;
        switch (span[prefix + 5])
        {
            case RelayProtocol.KeepAlive:
                lock (_gate)
                {
                    farPort = _standIns.TryGetValue(port, out int p) ? p : null;
                }

                break;
            case RelayProtocol.ForgetPeer:
                farPort = near.FarPortFor(port);
                break;
        }

        return farPort == null ? span : WithPort(span, prefix, farPort.Value);
    }

    private static ReadOnlySpan<byte> WithPort(ReadOnlySpan<byte> span, int prefix, int port)
    {
        var copy = span.ToArray();
        RelayProtocol.WritePort(copy, prefix + RelayProtocol.HeaderSize, port);
        return copy;
    }

    /// <summary>A port on the near side standing for one far address.</summary>
    private sealed class Front
    {
        private readonly ImpairmentProxy _proxy;
        private readonly IPEndPoint? _onlyFor;

        public Front(ImpairmentProxy proxy, Socket socket, IPEndPoint far, IPEndPoint? onlyFor)
        {
            _proxy = proxy;
            Socket = socket;
            Far = far;
            _onlyFor = onlyFor;
            EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        }

        public Socket Socket { get; }

        public IPEndPoint Far { get; }

        public IPEndPoint EndPoint { get; }

        public void OnDatagram(IPEndPoint from, byte[] buffer, int length)
        {
            if (_onlyFor != null && !from.Equals(_onlyFor))
            {
                return;
            }

            var near = _proxy.NearFor(from);
            var datagram = this == _proxy._main ? _proxy.RewriteTowardsFar(near, buffer, length) : buffer.AsSpan(0, length);
            _proxy.Pass(near.Back, Far, datagram, _proxy.ToFar);
        }
    }

    /// <summary>One near program: the back socket the far side sees it at, and its fronts for far senders.</summary>
    private sealed class NearSide
    {
        private readonly ImpairmentProxy _proxy;
        private readonly IPEndPoint _near;
        private readonly Dictionary<IPEndPoint, Front> _fronts = new();

        public NearSide(ImpairmentProxy proxy, IPEndPoint near, Socket back)
        {
            _proxy = proxy;
            _near = near;
            Back = back;
        }

        public Socket Back { get; }

        /// <summary>The port of this program's front for the far sender at <paramref name="farPort"/>, if it has one.</summary>
        public int? FrontPortFor(int farPort)
        {
            lock (_proxy._gate)
            {
                return _fronts.Values.FirstOrDefault(f => f.Far.Port == farPort)?.EndPoint.Port;
            }
        }

        /// <summary>The far port that this program's front at <paramref name="frontPort"/> stands for, if it is one.</summary>
        public int? FarPortFor(int frontPort)
        {
            lock (_proxy._gate)
            {
                return _fronts.Values.FirstOrDefault(f => f.EndPoint.Port == frontPort)?.Far.Port;
            }
        }

        public void OnDatagram(IPEndPoint from, byte[] buffer, int length)
        {
            Front? front;
            bool target;
            lock (_proxy._gate)
            {
                target = _proxy._targets.TryGetValue(from, out front);
                if (!target && !_fronts.TryGetValue(from, out front))
                {
                    front = new Front(_proxy, _proxy.Open(), from, onlyFor: _near);
                    _fronts[from] = front;
                    _ = _proxy.Receive(front.Socket, front.OnDatagram);
                }
            }

            var datagram = front == _proxy._main ? _proxy.RewriteTowardsNear(this, buffer, length) : buffer.AsSpan(0, length);
            _proxy.Pass(front!.Socket, _near, datagram, _proxy.ToNear);
        }
    }
}
