/*
 * Checks the relay's core over real loopback sockets: forwarding between a host and its peers,
 * turning away those who do not belong, the limit per address and the expiry of idle allocations.
 * Each test starts its own relay and registers a host, whose public port is what peers send to.
 * The relay gives each peer a port of its own, and the host tells peers apart and answers them
 * through it. Expected silence is checked with short waits.
 */
namespace Meowrathon.Relay.Tests;

public class RelayServerTests
{
    [Fact]
    public void Peers_reach_a_registered_host_each_through_its_own_relay_port_and_answers_come_back()
    {
        using var relay = StartRelay(new RelayOptions());
        using var host = new Udp();
        using var peerA = new Udp();
        using var peerB = new Udp();
        int publicPort = host.Register(relay);

        peerA.Send("from A", publicPort);
        peerB.Send("from B", publicPort);
        var (textA, viaA) = host.Receive();
        var (textB, viaB) = host.Receive();
        // UDP does not promise the order of arrival, so the ports are looked up by the text that
        // came through them.
        var byText = new Dictionary<string, int> { [textA] = viaA.Port, [textB] = viaB.Port };
        Assert.NotEqual(byText["from A"], byText["from B"]);
        Assert.NotEqual(publicPort, byText["from A"]);

        host.Send("to A", byText["from A"]);
        var (answer, from) = peerA.Receive();
        Assert.Equal("to A", answer);
        // The answer has to come from the port the peer sent to, although the host sent it to
        // another one.
        Assert.Equal(publicPort, from.Port);
        // The answer must reach the addressed peer alone.
        Assert.False(peerB.TryReceive(out _, 200));
    }

    [Fact]
    public void Nothing_is_forwarded_for_an_address_that_did_not_register()
    {
        using var relay = StartRelay(new RelayOptions());
        using var host = new Udp();
        using var peer = new Udp();
        using var stranger = new Udp();
        int publicPort = host.Register(relay);
        peer.Send("hello", publicPort);
        var (_, peerRelayPort) = host.Receive();

        // The stranger learned the peer's relay port; it still cannot talk to the peer through it.
        stranger.Send("spoof", peerRelayPort.Port);
        Assert.False(peer.TryReceive(out _, 300));
        // The wait for silence above gives the relay time to count the datagram before this reads
        // the counter.
        Assert.Equal(1, relay.DroppedFromStrangers);

        // Nor does the control port answer anything but its own protocol.
        stranger.Send("REGISTER ME", relay.Port);
        Assert.False(stranger.TryReceive(out _, 200));
    }

    [Fact]
    public void Allocations_are_limited_per_source_address()
    {
        using var relay = StartRelay(new RelayOptions { MaxAllocationsPerAddress = 2 });
        using var a = new Udp();
        using var b = new Udp();
        using var c = new Udp();
        a.Register(relay);
        b.Register(relay);

        // All three sockets send from the loopback address and differ only in port, so the third
        // exceeds the limit of two.
        var answer = c.Control(relay, RelayProtocol.Register, pad: true);

        Assert.Equal(RelayProtocol.Refused, answer[5]);
        Assert.Equal(RelayProtocol.ReasonTooManyForAddress, answer[6]);
        Assert.Equal(2, relay.AllocationCount);
    }

    [Fact]
    public void An_idle_allocation_expires_while_keep_alives_hold_one()
    {
        using var relay = StartRelay(new RelayOptions { AllocationIdleSeconds = 0.6 });
        using var idle = new Udp();
        using var kept = new Udp();
        int idlePort = idle.Register(relay);
        int keptPort = kept.Register(relay);

        // Eight pauses of 150 ms add up to 1.2 s, twice the idle limit of 0.6 s, while each single
        // pause is only a quarter of it. The kept allocation therefore lives on its keep-alives
        // alone, and the idle one runs out in the meantime.
        for (int i = 0; i < 8; i++)
        {
            Thread.Sleep(150);
            Assert.Equal(RelayProtocol.Alive, kept.Control(relay, RelayProtocol.KeepAlive, port: keptPort)[5]);
        }

        // The answer names the allocation as unknown, so a host whose allocation has expired
        // learns that it must register again.
        Assert.Equal(RelayProtocol.UnknownAllocation, idle.Control(relay, RelayProtocol.KeepAlive, port: idlePort)[5]);
        Assert.Equal(1, relay.AllocationCount);
    }

    [Fact]
    public void A_register_that_is_shorter_than_its_answer_gets_no_answer()
    {
        using var relay = StartRelay(new RelayOptions());
        using var host = new Udp();
        // Without padding the register is shorter than the answer it asks for. It is met with
        // silence, not with a refusal, and creates no allocation.
        host.SendControl(relay, RelayProtocol.Register, pad: false);
        Assert.False(host.TryReceive(out _, 200));
        Assert.Equal(0, relay.AllocationCount);
    }

    private static RelayServer StartRelay(RelayOptions options) => Udp.StartRelay(options);
}
