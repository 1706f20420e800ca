namespace Meowrathon.Net.Tests;

/// <summary>A relay-capable session manager that keeps what it was told, the way a game would react to it.</summary>
internal sealed class RecordingRelayManager : RelayNetworkManager
{
    public List<(string Address, int Port)> Prepared { get; } = new();

    public int FatalErrors { get; private set; }

    public List<RelayLossReason> RelayLosses { get; } = new();

    public List<RelayAllocationFailure> AllocationFailures { get; } = new();

    public int PeersLeft { get; private set; }

    /// <summary>When set, a dropped client is not stopped (a game may keep it for a moment, or forget to stop it).</summary>
    public bool KeepsClientAfterDrop { get; set; }

    /// <summary>When set, a dropped client is stopped a moment later, as the game does, so that the drop's frame is handled first.</summary>
    public bool StopsClientAfterDelay { get; set; }

    /// <summary>Network-clock seconds when the relay's loss was reported, for bounds on how soon.</summary>
    public double LostAt { get; private set; }

    public static TestPeer Peer(string name, int relayPort, Action<TestPeer>? configure = null) =>
        new(name, configure, _ => new RecordingRelayManager { RelayAddress = "127.0.0.1", RelayPort = relayPort });

    public static RecordingRelayManager Of(TestPeer peer) => (RecordingRelayManager)peer.Manager;

    public override void OnServerPrepared(string hostAddress, ushort port) => Prepared.Add((hostAddress, port));

    public override void OnFatalError() => FatalErrors++;

    public override void OnPeerLeft(NetConnection conn) => PeersLeft++;

    public override void OnClientDisconnect(NetConnection? conn)
    {
        if (StopsClientAfterDelay)
        {
            StartDelayedClientStop(conn);
        }
        else if (!KeepsClientAfterDrop)
        {
            base.OnClientDisconnect(conn);
        }
    }

    public override void OnRelayLost(RelayLossReason reason)
    {
        RelayLosses.Add(reason);
        LostAt = NetworkClock.LocalSeconds;
        base.OnRelayLost(reason);
    }

    public override void OnRelayAllocationFailed(RelayAllocationFailure failure)
    {
        AllocationFailures.Add(failure);
        base.OnRelayAllocationFailed(failure);
    }
}
