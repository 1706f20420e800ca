using System.Diagnostics;
using Meowrathon.Relay;

namespace Meowrathon.Net.Tests;

/// <summary>A host and a client through the relay, on a clean path and on a slow and lossy one.</summary>
public class RelaySessionTests
{
    private static readonly Impairment.Impairment BadPath = Impairment.Impairment.Of(delayMs: 80, jitterMs: 20, lossPercent: 3);

    [Fact]
    public void Over_a_slow_jittery_lossy_path_host_and_client_connect_keep_reliable_order_and_agree_on_the_clock()
    {
        using var s = RelaySession.Start(BadPath, disconnectTimeoutMs: 5000);
        var atHost = new List<int>();
        var atClient = new List<int>();
        s.Host.Manager.Server.RegisterHandler<ChatMessage>((_, m) => atHost.Add(m.Number));
        s.Client.Manager.Client.RegisterHandler<ChatMessage>((_, m) => atClient.Add(m.Number));

        for (int i = 0; i < 150; i++)
        {
            s.Client.Manager.Client.Send(new ChatMessage { Number = i });
            s.Host.Manager.Server.SendToAll(new ChatMessage { Number = i });
            Frames.Run(2, s.Host, s.Client);
        }

        Frames.Until(() => atHost.Count(n => n >= 0) >= 150 && atClient.Count >= 150, 15, s.Host, s.Client);
        Assert.Equal(Enumerable.Range(0, 150), atHost);
        Assert.Equal(Enumerable.Range(0, 150), atClient);
        Assert.True(s.Proxy!.Lost > 0, "the path lost nothing, so it proved nothing");

        // Both read the host's clock at the same moment: a one-way trip is 80 ms, agreement is far closer.
        Frames.Until(() => s.Client.Manager.Clock.SampleCount >= 16, 10, s.Host, s.Client);
        double skew = s.Client.Manager.Clock.Time - s.Host.Manager.Clock.Time;
        Assert.InRange(skew, -0.025, 0.025);
        Assert.Empty(s.HostManager.RelayLosses);
        Assert.Equal(0, s.HostManager.PeersLeft + s.ClientManager.PeersLeft);
    }

    [Theory]
    [InlineData("crash", 5000, RelayLossReason.Silent, 4.5)]
    [InlineData("crash", 1000, RelayLossReason.Silent, 4.5)]
    [InlineData("stop", 5000, RelayLossReason.Stopping, 1.5)]
    public void The_relay_going_away_mid_session_is_the_relay_lost_on_both_sides_and_nobody_left(
        string how, int transportTimeoutMs, RelayLossReason reason, double withinSeconds)
    {
        using var s = RelaySession.Start(BadPath, disconnectTimeoutMs: transportTimeoutMs);
        var watch = Stopwatch.StartNew();
        double goneAt = NetworkClock.LocalSeconds;
        if (how == "crash")
        {
            s.Relay.Dispose();
        }
        else
        {
            s.Relay.Stop();
        }

        Frames.Until(() => s.HostManager.RelayLosses.Count == 1 && s.ClientManager.RelayLosses.Count == 1, withinSeconds, s.Host, s.Client);
        Assert.Equal(reason, s.HostManager.RelayLosses[0]);
        Assert.Equal(reason, s.ClientManager.RelayLosses[0]);
        Assert.InRange(s.HostManager.LostAt - goneAt, 0, withinSeconds);
        Assert.InRange(s.ClientManager.LostAt - goneAt, 0, withinSeconds);

        // Past every time-out of the transport, still nobody has left and the loss was told once.
        Frames.Until(() => watch.Elapsed.TotalMilliseconds > transportTimeoutMs + 1500, 10, s.Host, s.Client);
        Assert.Equal(0, s.HostManager.PeersLeft);
        Assert.Equal(0, s.ClientManager.PeersLeft);
        Assert.Single(s.HostManager.RelayLosses);
        Assert.Single(s.ClientManager.RelayLosses);
        Assert.Equal(1, s.HostManager.FatalErrors);
        Assert.True(s.HostManager.IsRelayLost && s.ClientManager.IsRelayLost);
        Assert.False(s.Client.Manager.IsClientActive);
        Assert.Single(s.Host.Manager.Server.Connections);
    }

    [Theory]
    [InlineData("client quits", false)]
    [InlineData("client vanishes", false)]
    [InlineData("host quits", true)]
    [InlineData("host vanishes", true)]
    [InlineData("relay closes the vanished client's port", false)]
    [InlineData("relay closes the vanished host's allocation", true)]
    public void A_player_who_leaves_is_reported_as_left_while_the_relay_lives(string what, bool hostLeaves)
    {
        bool relayNotices = what.StartsWith("relay", StringComparison.Ordinal);
        using var s = RelaySession.Start(
            relayOptions: !relayNotices ? null : hostLeaves ? new RelayOptions { AllocationIdleSeconds = 1 } : new RelayOptions { PeerIdleSeconds = 1 },
            disconnectTimeoutMs: relayNotices ? 30_000 : 2000);
        var leaver = hostLeaves ? s.Host : s.Client;
        var stayer = hostLeaves ? s.Client : s.Host;
        var stayerManager = RecordingRelayManager.Of(stayer);
        s.ClientManager.KeepsClientAfterDrop = true;

        if (what.EndsWith("quits", StringComparison.Ordinal))
        {
            leaver.Manager.StopHost();
        }

        // A vanished player's process no longer runs: nothing of it is stepped from here on.
        Frames.Until(() => stayerManager.PeersLeft == 1, relayNotices ? 4 : 5, stayer);

        // A client left running after its host left must not take the closed relay port's silence for the relay's loss.
        var after = Stopwatch.StartNew();
        Frames.Until(() => after.Elapsed.TotalSeconds > (hostLeaves ? stayerManager.RelayLostTimeout + 1 : 0.5), 10, stayer);

        Assert.Equal(1, stayerManager.PeersLeft);
        Assert.Empty(stayerManager.RelayLosses);
        Assert.False(stayerManager.IsRelayLost);
        Assert.Equal(0, s.HostManager.FatalErrors);
        if (!hostLeaves)
        {
            Assert.Single(s.Host.Manager.Server.Connections);
            Frames.Until(() => s.Relay.PeerCount == 0, 3, stayer);
        }
    }

    [Fact]
    public void A_client_that_ends_its_session_and_hosts_alone_right_after_its_host_left_keeps_the_new_session()
    {
        using var s = RelaySession.Start();
        var manager = s.ClientManager;
        manager.StopsClientAfterDelay = true;

        // The host leaves, and the client hears of it just before it ends the session itself and hosts alone.
        s.Host.Manager.StopHost();
        Frames.Until(() => manager.PeersLeft == 1, 5, s.Client);
        manager.StopClient();
        manager.StartHostLANOnly();

        // Well past the dropped client's delayed stop, the new host still has its own player.
        var after = Stopwatch.StartNew();
        Frames.Until(() => after.Elapsed.TotalSeconds > 0.5, 5, s.Client);
        Assert.True(manager.IsServerActive && manager.IsHostClient, "the new host lost its own client");
        Assert.True(manager.Client.IsConnected, "the new host's own client was disconnected");
        Assert.Single(manager.Server.Connections, c => c.IsLocal);
    }
}
