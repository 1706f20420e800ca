namespace Meowrathon.Relay;

/// <summary>Why the relay dropped a datagram instead of forwarding or answering it.</summary>
public enum RelayDropReason
{
    /// <summary>It reached a peer's relay port from an address other than that port's host.</summary>
    Stranger,

    /// <summary>A new peer for an allocation that already has its most joining peers.</summary>
    PeerLimit,

    /// <summary>A control datagram the relay does not understand (not its protocol, too short, unknown operation).</summary>
    Malformed,
}

/// <summary>Why the relay refused an allocation.</summary>
public enum RelayRefusal
{
    /// <summary>The source address already holds its most allocations.</summary>
    TooManyForAddress = 1,

    /// <summary>The relay holds its most allocations in all, or could not open a port.</summary>
    RelayFull = 2,

    /// <summary>The source address asked for new allocations faster than its rate.</summary>
    RateLimited = 3,
}

/// <summary>
/// Running totals of what the relay did, for metrics and tests. Incremented on the forwarding path
/// with one interlocked add each, so counting costs nothing that allocates.
/// </summary>
public sealed class RelayCounters
{
    private readonly long[] _dropped = new long[Enum.GetValues<RelayDropReason>().Length];
    private readonly long[] _refused = new long[Enum.GetValues<RelayRefusal>().Length + 1];
    private long _granted;
    private long _datagramsToHosts;
    private long _datagramsToPeers;
    private long _bytesToHosts;
    private long _bytesToPeers;

    /// <summary>Allocations granted since the relay started.</summary>
    public long AllocationsGranted => Interlocked.Read(ref _granted);

    /// <summary>Datagrams forwarded from joining peers to their hosts.</summary>
    public long DatagramsToHosts => Interlocked.Read(ref _datagramsToHosts);

    /// <summary>Datagrams forwarded from hosts to their joining peers.</summary>
    public long DatagramsToPeers => Interlocked.Read(ref _datagramsToPeers);

    /// <summary>Payload bytes forwarded from joining peers to their hosts.</summary>
    public long BytesToHosts => Interlocked.Read(ref _bytesToHosts);

    /// <summary>Payload bytes forwarded from hosts to their joining peers.</summary>
    public long BytesToPeers => Interlocked.Read(ref _bytesToPeers);

    /// <summary>Allocations refused for <paramref name="reason"/> since the relay started.</summary>
    public long Refused(RelayRefusal reason) => Interlocked.Read(ref _refused[(int)reason]);

    /// <summary>Datagrams dropped for <paramref name="reason"/> since the relay started.</summary>
    public long Dropped(RelayDropReason reason) => Interlocked.Read(ref _dropped[(int)reason]);

    internal void Granted() => Interlocked.Increment(ref _granted);

    internal void Refuse(RelayRefusal reason) => Interlocked.Increment(ref _refused[(int)reason]);

    internal void Drop(RelayDropReason reason) => Interlocked.Increment(ref _dropped[(int)reason]);

    internal void ForwardedToHost(int bytes)
    {
        Interlocked.Increment(ref _datagramsToHosts);
        Interlocked.Add(ref _bytesToHosts, bytes);
    }

    internal void ForwardedToPeer(int bytes)
    {
        Interlocked.Increment(ref _datagramsToPeers);
        Interlocked.Add(ref _bytesToPeers, bytes);
    }
}
