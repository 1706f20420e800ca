namespace Meowrathon.Relay;

/// <summary>Settings of a relay server.</summary>
public sealed class RelayOptions
{
    /// <summary>UDP port of the control socket where hosts register.</summary>
    public int Port { get; set; } = 7777;

    /// <summary>Address the relay's sockets bind to.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>Address joining peers use to reach the relay; guessed from the machine when not set.</summary>
    public string? PublicAddress { get; set; }

    /// <summary>Seconds without a keep-alive or traffic from the host after which an allocation is freed.</summary>
    public double AllocationIdleSeconds { get; set; } = 60;

    /// <summary>Seconds without traffic after which a joining peer's relay port is closed.</summary>
    public double PeerIdleSeconds { get; set; } = 60;

    /// <summary>Most allocations held at once for one source address.</summary>
    public int MaxAllocationsPerAddress { get; set; } = 4;

    /// <summary>Most allocations held at once in all.</summary>
    public int MaxAllocations { get; set; } = 256;

    /// <summary>Most joining peers per allocation.</summary>
    public int MaxPeersPerAllocation { get; set; } = 8;
}
