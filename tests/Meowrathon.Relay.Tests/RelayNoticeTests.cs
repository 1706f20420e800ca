/*
 * Checks the notices a relay sends on its own protocol beside the traffic it forwards: that it is
 * alive, is stopping, or that a host or peer has gone. A peer hears them only after it has joined,
 * by sending a datagram to the host's public port, and has probed that port, so the tests
 * register, send, receive and probe in that order. Silence is tested by waiting a short time for
 * nothing. The last two tests cover random input and the address the relay reports.
 */
using Microsoft.Extensions.Logging;

namespace Meowrathon.Relay.Tests;

public class RelayNoticeTests
{
    [Fact]
    public void A_joined_peer_that_probes_the_public_port_hears_the_relay_and_the_host_hears_nothing_of_it()
    {
        using var relay = Udp.StartRelay(new RelayOptions());
        using var host = new Udp();
        using var peer = new Udp();
        using var stranger = new Udp();
        int publicPort = host.Register(relay);

        // Before its first datagram a peer has no relay port: its probe goes unanswered.
        peer.Probe(publicPort);
        Assert.Null(peer.ReceiveControl(RelayProtocol.Alive, 300));

        peer.Send("hello", publicPort);
        // Receiving here proves that the relay has set the peer up before the probe is sent, and
        // leaves the host's socket empty for the silence check below.
        host.Receive();
        peer.Probe(publicPort);
        var alive = peer.ReceiveControl(RelayProtocol.Alive, 2000);
        Assert.NotNull(alive);
        Assert.False(host.TryReceive(out _, 300), "the probe was forwarded to the host");

        // Another peer's joining does not help a socket that has sent nothing itself.
        stranger.Probe(publicPort);
        Assert.Null(stranger.ReceiveControl(RelayProtocol.Alive, 300));
    }

    [Fact]
    public void A_graceful_stop_tells_the_host_and_the_probing_peer_while_a_crash_tells_nobody()
    {
        var relay = Udp.StartRelay(new RelayOptions());
        using var host = new Udp();
        using var peer = new Udp();
        using var oldPeer = new Udp();
        int publicPort = host.Register(relay);
        peer.Send("a", publicPort);
        oldPeer.Send("b", publicPort);
        // Both datagrams are taken out first, so whatever the host receives later comes from the
        // stop.
        host.Receive();
        host.Receive();
        peer.Probe(publicPort);
        Assert.NotNull(peer.ReceiveControl(RelayProtocol.Alive, 2000));

        relay.Stop();

        Assert.NotNull(host.ReceiveControl(RelayProtocol.Stopping, 2000));
        Assert.NotNull(peer.ReceiveControl(RelayProtocol.Stopping, 2000));
        Assert.False(oldPeer.TryReceive(out _, 300), "a peer that never probed cannot read the notice");
        // The host may get the notice more than once. The loop ends after 300 ms of quiet, and
        // anything other than a further copy fails.
        while (host.TryReceive(out var copy, 300))
        {
            Assert.Equal(RelayProtocol.Stopping, copy.Buffer[5]);
        }

        host.SendControl(relay, RelayProtocol.KeepAlive, port: publicPort);
        Assert.False(host.TryReceive(out _, 300), "a stopped relay still answered");

        var crashed = Udp.StartRelay(new RelayOptions());
        using var other = new Udp();
        other.Register(crashed);
        // Disposing without calling Stop stands for the crash: the sockets close and no notice
        // goes out.
        crashed.Dispose();
        Assert.False(other.TryReceive(out _, 300));
    }

    [Fact]
    public void Probing_peers_hear_that_their_host_left_when_it_releases_its_allocation()
    {
        using var relay = Udp.StartRelay(new RelayOptions());
        using var host = new Udp();
        using var peer = new Udp();
        int publicPort = host.Register(relay);
        peer.Send("hello", publicPort);
        host.Receive();
        peer.Probe(publicPort);
        Assert.NotNull(peer.ReceiveControl(RelayProtocol.Alive, 2000));

        host.SendControl(relay, RelayProtocol.Unregister);

        Assert.NotNull(peer.ReceiveControl(RelayProtocol.HostGone, 2000));
        // The peers go together with the allocation they belonged to.
        Wait.Until(() => relay.AllocationCount == 0 && relay.PeerCount == 0);
    }

    [Fact]
    public void The_host_is_told_when_a_peer_behind_the_relay_goes_silent()
    {
        using var relay = Udp.StartRelay(new RelayOptions { PeerIdleSeconds = 0.5 });
        using var host = new Udp();
        using var peer = new Udp();
        int publicPort = host.Register(relay);
        peer.Send("hello", publicPort);
        var (_, via) = host.Receive();

        // The peer stays quiet after one datagram, so the notice is due after about 0.5 s; the 3 s
        // allow for the relay's own checking interval.
        var gone = host.ReceiveControl(RelayProtocol.PeerGone, 3000);

        Assert.NotNull(gone);
        Assert.True(RelayProtocol.TryReadPort(gone.AsSpan(RelayProtocol.HeaderSize), out int port));
        // The body carries the relay port from which the host saw this peer's datagrams, which is
        // how a host with several peers knows which one left.
        Assert.Equal(via.Port, port);
        Assert.Equal(0, relay.PeerCount);
        // A silent peer costs the host that peer only, not its allocation.
        Assert.Equal(1, relay.AllocationCount);
    }

    [Fact]
    public void Garbage_on_every_relay_port_is_dropped_and_the_relay_keeps_forwarding()
    {
        using var relay = Udp.StartRelay(new RelayOptions());
        using var host = new Udp();
        using var peer = new Udp();
        using var attacker = new Udp();
        int publicPort = host.Register(relay);
        peer.Send("hello", publicPort);
        int linkPort = host.Receive().From.Port;

        // The fixed seed repeats the same datagrams within a given runtime, so a failure can be
        // reproduced.
        var random = new Random(15);
        for (int i = 0; i < 300; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 199 and empty datagrams are
            // included.
            var junk = new byte[random.Next(0, 200)];
            random.NextBytes(junk);
            // Only even rounds with enough room get a header: i = 4 gets one without flags and i =
            // 6 one with UnconnectedFraming. The bytes behind the header stay random.
            if (junk.Length >= 7 && i % 2 == 0)
            {
                // Half of them look like the relay's own protocol, with any operation and any body.
                RelayProtocol.WriteHeader(junk, i % 4 == 0 ? [] : [RelayProtocol.UnconnectedFraming], (byte)random.Next(256));
            }

            attacker.SendBytes(junk, relay.Port);
            // This port belongs to the host and one peer, so each of the 300 datagrams counts as a
            // stranger's, whatever it contains.
            attacker.SendBytes(junk, linkPort);
            if (i % 10 == 0)
            {
                // Paced so that the system's socket buffers keep all of it: what the relay drops is what counts.
                Thread.Sleep(1);
            }
        }

        Wait.Until(() => relay.Counters.Dropped(RelayDropReason.Stranger) == 300, 5, "the relay did not see every stranger's datagram");
        host.SendBytes("still here"u8.ToArray(), linkPort);
        Assert.Equal("still here", peer.Receive().Text);
        peer.Send("and back", publicPort);
        Assert.Equal("and back", host.Receive().Text);
        Assert.True(relay.Counters.Dropped(RelayDropReason.Malformed) > 0);
        // Read again after the real exchange, to show that neither the host nor the peer was
        // counted as a stranger.
        Assert.Equal(300, relay.Counters.Dropped(RelayDropReason.Stranger));
        Assert.Equal(1, relay.AllocationCount);
    }

    /// <summary>
    /// A null for the reported address means that the relay has to guess; the result depends on the
    /// machine, so that case checks only that it is not the wildcard address and that the warning
    /// names it.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", null, "127.0.0.1", false)]
    [InlineData("0.0.0.0", "203.0.113.7", "203.0.113.7", false)]
    [InlineData("0.0.0.0", null, null, true)]
    public void The_reported_address_is_the_bound_one_or_the_configured_one_and_a_guess_is_warned_about(
        string bind, string? publicAddress, string? reported, bool warned)
    {
        var logger = new CapturingLogger<RelayServer>();
        using var relay = new RelayServer(new RelayOptions { Port = 0, BindAddress = bind, PublicAddress = publicAddress }, logger);
        relay.Start();

        if (reported != null)
        {
            Assert.Equal(reported, relay.PublicAddress);
        }

        Assert.NotEqual("0.0.0.0", relay.PublicAddress);
        var warnings = logger.Entries.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Equal(warned, warnings.Count > 0);
        Assert.All(warnings, w => Assert.Contains(relay.PublicAddress, w.Text, StringComparison.Ordinal));
    }
}
