using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Meowrathon.Relay;

/// <summary>
/// The UDP relay. A host registers from its game socket and gets a public relay port; each peer
/// that sends to that port gets its own relay port towards the host, so the host sees one address
/// per peer and neither side's transport knows it is relayed. Only registered hosts receive
/// forwarded datagrams; allocations expire when idle and are limited per source address.
/// </summary>
public sealed class RelayServer : IDisposable
{
    private readonly RelayOptions _options;
    private readonly ILogger _logger;
    private readonly object _gate = new();
    private readonly Dictionary<IPEndPoint, Allocation> _byHost = new();
    private readonly CancellationTokenSource _stop = new();
    private Socket? _control;
    private Task? _sweeper;

    /// <summary>Creates a relay that is not yet listening.</summary>
    public RelayServer(RelayOptions options, ILogger<RelayServer>? logger = null)
    {
        _options = options;
        _logger = logger ?? (ILogger)NullLogger.Instance;
        PublicAddress = options.PublicAddress ?? GuessPublicAddress(options.BindAddress);
    }

    /// <summary>The control port hosts register at (known after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>The address reported to hosts for joining peers.</summary>
    public string PublicAddress { get; }

    /// <summary>Number of live allocations.</summary>
    public int AllocationCount
    {
        get
        {
            lock (_gate)
            {
                return _byHost.Count;
            }
        }
    }

    /// <summary>Number of joining peers with a relay port, over all allocations.</summary>
    public int PeerCount
    {
        get
        {
            lock (_gate)
            {
                return _byHost.Values.Sum(a => a.Peers.Count);
            }
        }
    }

    /// <summary>Datagrams dropped because they came from an address that did not register.</summary>
    public long DroppedFromStrangers => Interlocked.Read(ref _droppedFromStrangers);

    private long _droppedFromStrangers;

    /// <summary>Binds the control port and starts serving.</summary>
    public void Start()
    {
        _control = Bind(_options.Port);
        Port = ((IPEndPoint)_control.LocalEndPoint!).Port;
        _ = ReceiveLoop(_control, OnControl);
        _sweeper = Sweep();
        _logger.LogInformation("Relay listening on {Bind}:{Port}, public address {Public}", _options.BindAddress, Port, PublicAddress);
    }

    /// <summary>Closes every socket; allocations are gone.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        lock (_gate)
        {
            foreach (var a in _byHost.Values.ToList())
            {
                Close(a);
            }
        }

        _control?.Dispose();
    }

    private Socket Bind(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(_options.BindAddress), port));
        return s;
    }

    private async Task ReceiveLoop(Socket socket, Action<IPEndPoint, ReadOnlyMemory<byte>> handle)
    {
        var buffer = new byte[4096];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            try
            {
                r = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // An ICMP error from an earlier send; the socket itself is fine.
                continue;
            }

            try
            {
                handle((IPEndPoint)r.RemoteEndPoint, buffer.AsMemory(0, r.ReceivedBytes));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _logger.LogDebug("Relay send failed: {Message}", e.Message);
            }
        }
    }

    private void OnControl(IPEndPoint from, ReadOnlyMemory<byte> data)
    {
        var span = data.Span;
        int prefix = RelayProtocol.FindHeader(span);
        if (prefix < 0)
        {
            return;
        }

        byte op = span[prefix + 5];
        var body = span[(prefix + 6)..];
        Span<byte> answer = stackalloc byte[RelayProtocol.RegisterSize];
        int length = 0;
        lock (_gate)
        {
            _byHost.TryGetValue(from, out var existing);
            switch (op)
            {
                case RelayProtocol.Register:
                    if (span.Length - prefix < RelayProtocol.RegisterSize)
                    {
                        return;
                    }

                    length = Register(from, existing, span[..prefix], answer);
                    break;
                case RelayProtocol.KeepAlive:
                    if (existing != null && RelayProtocol.TryReadPort(body, out int port) && port == existing.PublicPort)
                    {
                        existing.Touch();
                        length = RelayProtocol.WriteHeader(answer, span[..prefix], RelayProtocol.Alive);
                    }
                    else
                    {
                        length = RelayProtocol.WriteHeader(answer, span[..prefix], RelayProtocol.UnknownAllocation);
                    }

                    break;
                case RelayProtocol.Unregister:
                    if (existing != null)
                    {
                        _logger.LogInformation("Host {Host} released relay port {Port}", from, existing.PublicPort);
                        Close(existing);
                    }

                    return;
                case RelayProtocol.ForgetPeer:
                    if (existing != null && RelayProtocol.TryReadPort(body, out int peerPort))
                    {
                        existing.Peers.Values.FirstOrDefault(p => p.Port == peerPort)?.Close();
                    }

                    return;
                default:
                    return;
            }
        }

        if (length > 0)
        {
            _control!.SendTo(answer[..length], SocketFlags.None, from);
        }
    }

    private int Register(IPEndPoint host, Allocation? existing, ReadOnlySpan<byte> prefix, Span<byte> answer)
    {
        var allocation = existing;
        if (allocation == null)
        {
            int fromSameAddress = _byHost.Keys.Count(k => k.Address.Equals(host.Address));
            if (fromSameAddress >= _options.MaxAllocationsPerAddress || _byHost.Count >= _options.MaxAllocations)
            {
                byte reason = fromSameAddress >= _options.MaxAllocationsPerAddress ? RelayProtocol.ReasonTooManyForAddress : RelayProtocol.ReasonRelayFull;
                _logger.LogWarning("Refused an allocation for {Host} (reason {Reason})", host, reason);
                int n = RelayProtocol.WriteHeader(answer, prefix, RelayProtocol.Refused);
                answer[n] = reason;
                return n + 1;
            }

            allocation = new Allocation(this, host, Bind(0));
            _byHost[host] = allocation;
            _ = ReceiveLoop(allocation.Public, allocation.OnFromPeer);
            _logger.LogInformation("Allocated relay port {Port} for host {Host}", allocation.PublicPort, host);
        }

        allocation.Touch();
        int at = RelayProtocol.WriteHeader(answer, prefix, RelayProtocol.Allocated);
        at = RelayProtocol.WriteAddress(answer, at, PublicAddress);
        return RelayProtocol.WritePort(answer, at, allocation.PublicPort);
    }

    private void Close(Allocation allocation)
    {
        _byHost.Remove(allocation.Host);
        allocation.CloseAll();
    }

    private async Task Sweep()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(200));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                long now = Environment.TickCount64;
                lock (_gate)
                {
                    foreach (var a in _byHost.Values.ToList())
                    {
                        if (now - a.LastHostActivity > _options.AllocationIdleSeconds * 1000)
                        {
                            _logger.LogInformation("Relay port {Port} of host {Host} expired", a.PublicPort, a.Host);
                            Close(a);
                            continue;
                        }

                        foreach (var p in a.Peers.Values.ToList())
                        {
                            if (now - p.LastActivity > _options.PeerIdleSeconds * 1000)
                            {
                                p.Close();
                            }
                        }
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static string GuessPublicAddress(string bind) =>
        IPAddress.TryParse(bind, out var a) && !a.Equals(IPAddress.Any) ? a.ToString() : DeviceAddress.Guess();

    /// <summary>One registered host: its public relay port and the relay ports of its joining peers.</summary>
    private sealed class Allocation
    {
        private readonly RelayServer _relay;

        public Allocation(RelayServer relay, IPEndPoint host, Socket publicSocket)
        {
            _relay = relay;
            Host = host;
            Public = publicSocket;
            PublicPort = ((IPEndPoint)publicSocket.LocalEndPoint!).Port;
        }

        public IPEndPoint Host { get; }

        public Socket Public { get; }

        public int PublicPort { get; }

        public Dictionary<IPEndPoint, PeerLink> Peers { get; } = new();

        public long LastHostActivity { get; private set; }

        public bool Closed { get; private set; }

        public void Touch() => LastHostActivity = Environment.TickCount64;

        /// <summary>A datagram from a joining peer: forward it to the host from that peer's own relay port.</summary>
        public void OnFromPeer(IPEndPoint from, ReadOnlyMemory<byte> data)
        {
            PeerLink? link;
            lock (_relay._gate)
            {
                if (Closed || from.Equals(Host))
                {
                    return;
                }

                if (!Peers.TryGetValue(from, out link))
                {
                    if (Peers.Count >= _relay._options.MaxPeersPerAllocation)
                    {
                        return;
                    }

                    link = new PeerLink(this, from, _relay.Bind(0));
                    Peers[from] = link;
                    _ = _relay.ReceiveLoop(link.Socket, link.OnFromHost);
                }

                link.LastActivity = Environment.TickCount64;
            }

            link.Socket.SendTo(data.Span, SocketFlags.None, Host);
        }

        public void CloseAll()
        {
            Closed = true;
            foreach (var p in Peers.Values.ToList())
            {
                p.Close();
            }

            Public.Dispose();
        }

        public RelayServer Relay => _relay;
    }

    /// <summary>The relay port that stands for one joining peer on the host's side.</summary>
    private sealed class PeerLink
    {
        private readonly Allocation _owner;

        public PeerLink(Allocation owner, IPEndPoint peer, Socket socket)
        {
            _owner = owner;
            Peer = peer;
            Socket = socket;
            Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        }

        public IPEndPoint Peer { get; }

        public Socket Socket { get; }

        public int Port { get; }

        public long LastActivity { get; set; }

        /// <summary>A datagram on the peer's relay port: only the registered host may send here.</summary>
        public void OnFromHost(IPEndPoint from, ReadOnlyMemory<byte> data)
        {
            lock (_owner.Relay._gate)
            {
                if (_owner.Closed || !from.Equals(_owner.Host))
                {
                    Interlocked.Increment(ref _owner.Relay._droppedFromStrangers);
                    return;
                }

                _owner.Touch();
                LastActivity = Environment.TickCount64;
            }

            _owner.Public.SendTo(data.Span, SocketFlags.None, Peer);
        }

        public void Close()
        {
            _owner.Peers.Remove(Peer);
            Socket.Dispose();
        }
    }
}
