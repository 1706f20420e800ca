using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Meowrathon.Relay;

/// <summary>
/// The UDP relay. A host registers from its game socket and gets a public relay port; each peer
/// that sends to that port gets its own relay port towards the host, so the host sees one address
/// per peer and neither side's transport knows it is relayed. Only registered hosts receive
/// forwarded datagrams; allocations expire when idle and are limited per source address and in all.
/// </summary>
public sealed partial class RelayServer : IDisposable
{
    // Notices are not answered: a few copies get one through a lossy path.
    private const int NoticeCopies = 3;
    private readonly ILogger _logger;
    private readonly object _gate = new();
    private readonly Dictionary<SocketAddress, RelayAllocation> _byHost = new();
    private readonly AddressQuotas _quotas;
    private readonly CancellationTokenSource _stop = new();
    private Socket? _control;
    private Task? _sweeper;
    private int _liveLinks;
    private bool _publicAddressGuessed;

    /// <summary>Creates a relay that is not yet listening.</summary>
    public RelayServer(RelayOptions options, ILogger<RelayServer>? logger = null)
    {
        Options = options;
        _logger = logger ?? (ILogger)NullLogger.Instance;
        _quotas = new AddressQuotas(options.AllocationRatePerAddress, options.AllocationBurstPerAddress);
        PublicAddress = options.PublicAddress ?? ReportedAddressFor(options.BindAddress, out _publicAddressGuessed);
        if (PublicAddress.Length is 0 or > MaxPublicAddressLength || PublicAddress.Any(c => c is < '!' or > '~'))
        {
            throw new ArgumentException($"The public address must be 1 to {MaxPublicAddressLength} printable ASCII characters.", nameof(options));
        }
    }

    /// <summary>Longest public address that fits the allocation answer (which is no longer than its padded request).</summary>
    public const int MaxPublicAddressLength = RelayProtocol.RegisterSize - 1 - RelayProtocol.HeaderSize - 1 - 2;

    /// <summary>The settings the relay runs with.</summary>
    public RelayOptions Options { get; }

    /// <summary>The control port hosts register at (known after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>The address reported to hosts for joining peers.</summary>
    public string PublicAddress { get; }

    /// <summary>Running totals of allocations, forwarded datagrams and drops.</summary>
    public RelayCounters Counters { get; } = new();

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
    public int PeerCount => Volatile.Read(ref _liveLinks);

    /// <summary>Datagrams dropped because they came from an address that did not register.</summary>
    public long DroppedFromStrangers => Counters.Dropped(RelayDropReason.Stranger);

    /// <summary>Binds the control port and starts serving.</summary>
    public void Start()
    {
        _control = Bind(Options.Port);
        Port = ((IPEndPoint)_control.LocalEndPoint!).Port;
        _ = DatagramLoop.Run(_control, new ControlSink(this), OnSinkFailure);
        _sweeper = Sweep();
        _logger.LogInformation("Relay listening on {Bind}:{Port}, public address {Public}", Options.BindAddress, Port, PublicAddress);
        if (_publicAddressGuessed)
        {
            _logger.LogWarning(
                "The relay listens on every interface and tells hosts that players reach it at {Public}, the address of the interface that routes outward; pass --public-address if players reach it elsewhere",
                PublicAddress);
        }
    }

    /// <summary>
    /// A graceful stop: tells every host (and every joining peer that listens for it) that the relay
    /// is going away, so that each side ends its session at once instead of waiting for silence,
    /// then closes every socket.
    /// </summary>
    public void Stop()
    {
        if (_control == null || _stop.IsCancellationRequested)
        {
            Dispose();
            return;
        }

        List<RelayAllocation> all;
        lock (_gate)
        {
            all = _byHost.Values.ToList();
        }

        var notice = new byte[1 + RelayProtocol.HeaderSize];
        foreach (var a in all)
        {
            int n = RelayProtocol.WriteHeader(notice, a.HostFraming, RelayProtocol.Stopping);
            for (int copy = 0; copy < NoticeCopies; copy++)
            {
                TrySend(_control, notice.AsSpan(0, n), a.Host);
            }

            TellProbingPeers(a, RelayProtocol.Stopping);
        }

        _logger.LogInformation("Relay stopping: told {Hosts} hosts", all.Count);
        Dispose();
    }

    /// <summary>Closes every socket at once; allocations are gone and nobody is told (a crash looks the same).</summary>
    public void Dispose()
    {
        _stop.Cancel();
        List<RelayAllocation> all;
        lock (_gate)
        {
            all = _byHost.Values.ToList();
            _byHost.Clear();
        }

        all.ForEach(a => a.Close());
        _control?.Dispose();
    }

    internal RelayPeerLink? OpenPeerLink(RelayAllocation owner, SocketAddress peer)
    {
        Socket socket;
        try
        {
            socket = Bind(0);
        }
        catch (SocketException e)
        {
            _logger.LogError("No relay port for a new peer of host {Host}: {Message}", owner.HostEndPoint, e.Message);
            return null;
        }

        var link = new RelayPeerLink(owner, peer, socket, () => Interlocked.Decrement(ref _liveLinks));
        Interlocked.Increment(ref _liveLinks);
        _ = DatagramLoop.Run(socket, link, OnSinkFailure);
        _logger.LogInformation("Peer {Peer} joined host {Host} through relay port {Port}", link.PeerEndPoint, owner.HostEndPoint, link.Port);
        return link;
    }

    private static string ReportedAddressFor(string bind, out bool guessed)
    {
        guessed = !IPAddress.TryParse(bind, out var a) || a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any);
        return guessed ? DeviceAddress.Guess() : a!.ToString();
    }

    private static void TrySend(Socket socket, ReadOnlySpan<byte> datagram, SocketAddress to)
    {
        try
        {
            socket.SendTo(datagram, SocketFlags.None, to);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private Socket Bind(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.Bind(new IPEndPoint(IPAddress.Parse(Options.BindAddress), port));
        }
        catch
        {
            s.Dispose();
            throw;
        }

        return s;
    }

    private void OnSinkFailure(Exception e) => _logger.LogError(e, "A relay datagram could not be handled");

    private void Close(RelayAllocation allocation, string why)
    {
        lock (_gate)
        {
            if (!_byHost.Remove(allocation.Host))
            {
                return;
            }

            _quotas.Removed(allocation.HostEndPoint.Address);
        }

        // Its peers hear it from the relay, which stays up: their host left.
        TellProbingPeers(allocation, RelayProtocol.HostGone);
        allocation.Close();
        _logger.LogInformation("Relay port {Port} of host {Host} closed: {Why}", allocation.PublicPort, allocation.HostEndPoint, why);
    }

    private static void TellProbingPeers(RelayAllocation allocation, byte notice)
    {
        Span<byte> datagram = stackalloc byte[1 + RelayProtocol.HeaderSize];
        int n = RelayProtocol.WriteHeader(datagram, [RelayProtocol.UnconnectedFraming], notice);
        var peers = allocation.ProbingPeers();
        for (int copy = 0; copy < NoticeCopies; copy++)
        {
            foreach (var peer in peers)
            {
                TrySend(allocation.Public, datagram[..n], peer);
            }
        }
    }

    private async Task Sweep()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(200));
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                SweepOnce(Environment.TickCount64);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void SweepOnce(long now)
    {
        List<RelayAllocation> all;
        lock (_gate)
        {
            all = _byHost.Values.ToList();
            _quotas.Prune(now);
        }

        var notice = new byte[1 + RelayProtocol.HeaderSize + 2];
        foreach (var a in all)
        {
            if (now - a.LastHostActivity > Options.AllocationIdleSeconds * 1000)
            {
                Close(a, "the host went silent");
                continue;
            }

            var gone = a.CloseIdlePeers(now, Options.PeerIdleSeconds * 1000);
            foreach (var link in gone ?? [])
            {
                // The host hears it from the relay: the peer is gone while the relay itself is fine.
                int n = RelayProtocol.WriteHeader(notice, a.HostFraming, RelayProtocol.PeerGone);
                n = RelayProtocol.WritePort(notice, n, link.Port);
                TrySend(_control!, notice.AsSpan(0, n), a.Host);
                _logger.LogInformation("Peer {Peer} of host {Host} went silent; its relay port {Port} is closed", link.PeerEndPoint, a.HostEndPoint, link.Port);
            }
        }
    }
}
