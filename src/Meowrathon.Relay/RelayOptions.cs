namespace Meowrathon.Relay;

/// <summary>Settings of a relay server.</summary>
public sealed class RelayOptions
{
    /// <summary>UDP port of the control socket where hosts register (0 picks a free one).</summary>
    public int Port { get; set; } = 7777;

    /// <summary>Address the relay's sockets bind to.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>
    /// Address joining peers use to reach the relay. When not set, a relay bound to one address
    /// reports that address, and one bound to every interface reports the address of the interface
    /// that routes outward (and warns that it guessed).
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>Seconds without a keep-alive or traffic from the host after which an allocation is freed.</summary>
    public double AllocationIdleSeconds { get; set; } = 60;

    /// <summary>Seconds without traffic from a joining peer after which its relay port is closed (and the host told).</summary>
    public double PeerIdleSeconds { get; set; } = 60;

    /// <summary>Most allocations held at once for one source address (many hosts may share one NAT).</summary>
    public int MaxAllocationsPerAddress { get; set; } = 256;

    /// <summary>Most allocations held at once in all.</summary>
    public int MaxAllocations { get; set; } = 4096;

    /// <summary>New allocations one source address may make per second, once its burst is spent.</summary>
    public double AllocationRatePerAddress { get; set; } = 5;

    /// <summary>New allocations one source address may make at once before the rate applies.</summary>
    public int AllocationBurstPerAddress { get; set; } = 20;

    /// <summary>Most joining peers per allocation.</summary>
    public int MaxPeersPerAllocation { get; set; } = 8;
}
