/*
 * Follows a relayed host through its life: a client joining and leaving, a relay that never
 * answers, one that vanishes, and a repeated start. Host and relay run in the same process, and
 * the tests step frames until the recording manager shows the expected callback. Timeouts are
 * shortened where a test has to wait for silence.
 */
using System.Net;
using System.Net.Sockets;
using Meowrathon.Relay;

namespace Meowrathon.Net.Tests;

public class RelayHostTests
{
    [Fact]
    public void A_client_joins_a_host_through_the_port_the_relay_allocated()
    {
        using var relay = StartRelay();
        using var host = RelayPeer("host", relay.Port);
        var manager = (RecordingRelayManager)host.Manager;
        manager.StartHost();
        Frames.Until(() => manager.Prepared.Count == 1, host);
        var (address, port) = manager.Prepared[0];
        Assert.Equal("127.0.0.1", address);
        // The published port belongs to the relay, so it must differ from the one the host itself
        // listens on.
        Assert.NotEqual(host.Manager.Server.Port, port);
        Assert.True(manager.IsRelayed);
        Assert.False(manager.LocalOnly);

        using var client = RelayPeer("client", relay.Port);
        client.Manager.NetworkAddress = address;
        client.Manager.NetworkPort = port;
        client.Manager.StartClient();
        // Two ready connections are the host's own and the client's. Waiting for both matters
        // because the message below needs a finished join.
        Frames.Until(() => host.Manager.Server.Connections.Count(c => c.IsReady) == 2, host, client);

        int answers = 0;
        // The host echoes the message, so one answer proves that the relay carries traffic both
        // ways.
        host.Manager.Server.RegisterHandler<ChatMessage>((conn, m) => conn.Send(m));
        client.Manager.Client.RegisterHandler<ChatMessage>((_, _) => answers++);
        client.Manager.Client.Send(new ChatMessage { Text = "via relay" });
        Frames.Until(() => answers == 1, host, client);

        // The host sees the peer at one of the relay's own ports, not at the client's socket.
        var remote = (RemoteConnection)host.Manager.Server.Connections.Single(c => !c.IsLocal);
        Assert.Equal(IPAddress.Loopback, remote.Peer.Address);
        // The relay gives the peer a port apart from the one that clients join through.
        Assert.NotEqual(port, remote.Peer.Port);
        Assert.Equal(1, relay.PeerCount);

        // When the peer leaves, the host tells the relay to forget its relay port.
        client.Manager.StopClient();
        Frames.Until(() => relay.PeerCount == 0, 5, host, client);
    }

    [Fact]
    public void A_host_that_cannot_reach_the_relay_hosts_local_only_and_still_reports_an_address()
    {
        int deadPort;
        // The probe finds a free port and releases it, so the host registers where nothing
        // listens.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            deadPort = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }

        using var host = RelayPeer("host", deadPort);
        var manager = (RecordingRelayManager)host.Manager;
        manager.RegistrationTimeout = 0.5;
        manager.StartHost();
        Frames.Until(() => manager.Prepared.Count == 1, host);

        Assert.True(manager.LocalOnly);
        Assert.False(manager.IsRelayed);
        Assert.Equal(host.Manager.Server.Port, manager.Prepared[0].Port);
        Assert.True(IPAddress.TryParse(manager.Prepared[0].Address, out _));
        // The session runs as usual, server and local client alike, despite the missing relay.
        Assert.True(host.Manager.IsServerActive && host.Manager.IsClientActive);
        Assert.Equal(0, manager.FatalErrors);
    }

    [Fact]
    public void Losing_the_relay_mid_session_is_a_fatal_error()
    {
        // Not a using declaration, because the test disposes the relay itself while the session
        // runs.
        var relay = StartRelay();
        using var host = RelayPeer("host", relay.Port);
        var manager = (RecordingRelayManager)host.Manager;
        // Both are set before the start. At one keep-alive every 0.1 s, the timeout of 0.6 s spans
        // about six unanswered ones.
        manager.KeepAliveInterval = 0.1;
        manager.RelayLostTimeout = 0.6;
        manager.StartHost();
        Frames.Until(() => manager.IsRelayed, host);
        // The address must be out before the relay goes, so that the loss hits an established
        // session and not a pending registration.
        Frames.Until(() => manager.Prepared.Count == 1, host);

        relay.Dispose();
        Frames.Until(() => manager.FatalErrors == 1, 3, host);
        Assert.True(host.Logged("Relay lost"));
    }

    [Fact]
    public void A_renewed_host_start_while_hosting_reports_the_address_again()
    {
        using var relay = StartRelay();
        using var host = RelayPeer("host", relay.Port);
        var manager = (RecordingRelayManager)host.Manager;
        manager.StartHost();
        Frames.Until(() => manager.Prepared.Count == 1, host);

        // There is no StopHost in between, so this start meets a session that is already running.
        manager.StartHost();
        Frames.Until(() => manager.Prepared.Count == 2, host);

        // Tuples compare by value: address and port must both be unchanged, and the relay must
        // still count one allocation.
        Assert.Equal(manager.Prepared[0], manager.Prepared[1]);
        Assert.Equal(1, relay.AllocationCount);
    }

    private static RelayServer StartRelay()
    {
        // Loopback and a system-chosen port let the tests run beside other relays; callers read
        // the port after Start.
        var relay = new RelayServer(new RelayOptions { Port = 0, BindAddress = "127.0.0.1" });
        relay.Start();
        return relay;
    }

    private static TestPeer RelayPeer(string name, int relayPort) => RecordingRelayManager.Peer(name, relayPort);
}
