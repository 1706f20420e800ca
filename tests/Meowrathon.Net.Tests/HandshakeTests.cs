/*
 * Exercises how a host treats peers that fail, stall or abuse the connection process. Two tests
 * expect the offending peer to be dropped, the reason to be logged and only the host's own
 * connection to remain. The last floods a host from outside and from inside a joined session, then
 * sends an ordinary message to prove that both the server and that session still work.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Meowrathon.Net.Tests;

public class HandshakeTests
{
    [Theory]
    [InlineData("wrong key", "wrong connection key")]
    [InlineData("old version", "protocol version 99, expected 1")]
    public void A_peer_that_fails_the_handshake_is_dropped_and_logged(string fault, string logged)
    {
        using var host = new TestPeer("host");
        host.Manager.StartHost();
        // Settings are changed on the client alone and before it starts, so the host keeps its
        // defaults and the two sides disagree.
        using var client = new TestPeer("client", p =>
        {
            if (fault == "wrong key")
            {
                p.Manager.Settings.ConnectionKey = "not the game's key";
            }
            else
            {
                p.Manager.Settings.ProtocolVersion = 99;
            }
        });
        client.Manager.NetworkAddress = "127.0.0.1";
        client.Manager.NetworkPort = host.Manager.Server.Port;
        client.Manager.StartClient();

        Frames.Until(() => !client.Manager.IsClientActive, host, client);

        Assert.True(host.Logged(logged));
        // The host is a client of itself, so one connection is left once the other peer is
        // refused.
        Assert.Single(host.Manager.Server.Connections);
    }

    [Fact]
    public void Messages_from_a_peer_that_has_not_finished_the_handshake_are_dropped()
    {
        // A short timeout lets the test see the drop after about a second.
        using var host = new TestPeer("host", p => p.Manager.Settings.HandshakeTimeoutSeconds = 1);
        host.Manager.StartHost();
        int handled = 0;
        host.Manager.Server.RegisterHandler<ChatMessage>((_, _) => handled++);

        // A bare transport peer: it gets past the connection request but never answers the challenge.
        var listener = new EventBasedNetListener();
        bool dropped = false;
        listener.PeerDisconnectedEvent += (_, _) => dropped = true;
        var raw = new NetManager(listener);
        raw.Start();
        var request = new NetDataWriter();
        // The request carries the marker bytes first and the protocol version second; the order
        // matters because the host reads them in sequence.
        request.Put("MEOW"u8);
        request.Put(NetSettings.CurrentProtocolVersion);
        var peer = raw.Connect(new IPEndPoint(IPAddress.Loopback, host.Manager.Server.Port), request);
        try
        {
            // The raw peer is no TestPeer, so stepping the host does not pump it. Polling inside
            // the condition delivers its events, and the same polling below is what lets the
            // disconnect handler set the flag.
            Frames.Until(() => { raw.PollEvents(); return peer.ConnectionState == ConnectionState.Connected; }, host);
            var w = new NetWriter();
            // A message on the wire is its type id followed by its serialized body, so the host
            // can name the type when it logs the drop.
            w.WriteUShort(MessageId.Of<ChatMessage>());
            new ChatMessage { Text = "let me in" }.Serialize(w);
            peer.Send(w.WrittenSpan, DeliveryMethod.ReliableOrdered);
            // Asks the transport to send now instead of at its next update.
            raw.TriggerUpdate();

            Frames.Until(() => { raw.PollEvents(); return dropped; }, host);
        }
        finally
        {
            raw.Stop();
        }

        Assert.Equal(0, handled);
        Assert.True(host.Logged("dropped ChatMessage from unauthenticated"));
        Assert.True(host.Logged("no handshake within"));
        Assert.Single(host.Manager.Server.Connections);
    }

    [Fact]
    public void Thousands_of_random_and_truncated_datagrams_leave_the_host_and_its_session_intact()
    {
        var (host, client) = Frames.HostAndClient();
        using var disposeHost = host;
        using var disposeClient = client;
        int answered = 0;
        host.Manager.Server.RegisterHandler<ChatMessage>((conn, m) => conn.Send(m));
        client.Manager.Client.RegisterHandler<ChatMessage>((_, _) => answered++);
        // The fixed seed repeats the same byte sequences in every run.
        var rng = new Random(1234);

        // Datagrams from a stranger's socket: noise, noise that starts like the transport's headers,
        // and truncated copies of a real connection request.
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, host.Manager.Server.Port);
        for (int i = 0; i < 3000; i++)
        {
            var d = new byte[rng.Next(0, 300)];
            rng.NextBytes(d);
            // Every third non-empty datagram gets a first byte from 0 to 31; at i = 33, for
            // example, it is 1. The length check matters because a size of zero can be drawn.
            if (d.Length > 0 && i % 3 == 0)
            {
                d[0] = (byte)(i % 32);
            }

            stranger.Send(d, d.Length, target);
            // Stepping the host only now and then lets datagrams pile up, so it must handle them
            // in batches.
            if (i % 200 == 0)
            {
                host.Step();
            }
        }

        // Garbage inside the authenticated connection: random payloads and truncated real messages.
        var real = new NetWriter();
        real.WriteUShort(MessageId.Of<ChatMessage>());
        new ChatMessage { Text = "a long enough text to cut", Number = 123456 }.Serialize(real);
        var bytes = real.ToArray();
        for (int i = 0; i < 1500; i++)
        {
            if (i % 2 == 0)
            {
                // The upper bound of Next is exclusive, so at least the last byte is missing and
                // the slice may even be empty.
                client.Manager.Client.SendRaw(bytes.AsSpan(0, rng.Next(0, bytes.Length)));
            }
            else
            {
                var d = new byte[rng.Next(0, 64)];
                rng.NextBytes(d);
                client.Manager.Client.SendRaw(d);
            }

            if (i % 100 == 0)
            {
                Frames.Run(1, host, client);
            }
        }

        Frames.Run(30, host, client);
        // Taken after the garbage has been processed, so only a reply that arrives from here on
        // can end the wait.
        int before = answered;
        client.Manager.Client.Send(new ChatMessage { Text = "still there?" });
        Frames.Until(() => answered > before, host, client);

        Assert.True(host.Manager.IsServerActive);
        // The host's own connection and the joined client, which must not have been dropped for
        // its garbage.
        Assert.Equal(2, host.Manager.Server.Connections.Count);
        Assert.True(host.Logged("malformed"));
    }
}
