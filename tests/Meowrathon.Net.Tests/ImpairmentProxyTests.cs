/*
 * Tests the impairing UDP proxy with plain sockets on loopback, without any game session. One test
 * stamps each datagram with its send time and judges delay, jitter and loss from what arrives. The
 * other follows datagrams in both directions to check which port each side sees.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Meowrathon.Impairment;

namespace Meowrathon.Net.Tests;

public class ImpairmentProxyTests
{
    [Fact]
    public void Datagrams_are_delayed_within_the_jitter_and_some_are_lost()
    {
        using var far = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var near = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var proxy = new ImpairmentProxy((IPEndPoint)far.Client.LocalEndPoint!, Impairment.Impairment.Of(80, 20, 3), seed: 7);
        var delays = new List<double>();
        var receiver = new Thread(() =>
        {
            far.Client.ReceiveTimeout = 1000;
            var from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                while (true)
                {
                    var data = far.Receive(ref from);
                    // The payload is the sender's Stopwatch timestamp. Both ends share a process,
                    // so the difference is the one-way delay.
                    delays.Add(Stopwatch.GetElapsedTime(BitConverter.ToInt64(data)).TotalMilliseconds);
                }
            }
            catch (SocketException)
            {
                // A second of silence: everything sent has arrived.
            }
        });
        receiver.Start();

        for (int i = 0; i < 1000; i++)
        {
            near.Send(BitConverter.GetBytes(Stopwatch.GetTimestamp()), 8, proxy.EndPoint);
            Thread.Sleep(1);
        }

        // Joining also ends all writes to the list, which has no lock, before this thread reads
        // it.
        Assert.True(receiver.Join(10_000));
        // A loss of 3 % means about 30 of 1000; the wide range allows for chance.
        Assert.InRange(1000 - delays.Count, 10, 60);
        Assert.Equal(1000 - delays.Count, proxy.Lost);

        // Nothing comes sooner than delay minus jitter; a busy machine may only make datagrams later.
        delays.Sort();
        // Needs the sorted list and a share below 1. With 970 arrivals, At(0.05) reads index 48,
        // the delay that about 5 % of the datagrams stay under.
        double At(double share) => delays[(int)(delays.Count * share)];
        // The shortest possible delay is 80 - 20 = 60 ms, with 1 ms of tolerance.
        Assert.True(delays[0] >= 59, $"a datagram took {delays[0]} ms");
        Assert.True(At(0.05) < 75, $"the jitter does not reach down: 5 % took up to {At(0.05)} ms");
        Assert.True(At(0.90) > 88, $"the jitter does not reach up: 90 % took up to {At(0.90)} ms");
        Assert.InRange(At(0.5), 72, 100);
    }

    [Fact]
    public void Each_far_sender_gets_its_own_front_port_and_answers_to_it_go_back_to_that_sender()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var otherPort = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var game = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var proxy = new ImpairmentProxy((IPEndPoint)server.Client.LocalEndPoint!);
        // Without timeouts a lost datagram would block the test forever instead of failing it.
        server.Client.ReceiveTimeout = game.Client.ReceiveTimeout = otherPort.Client.ReceiveTimeout = 2000;

        game.Send("hello"u8.ToArray(), 5, proxy.EndPoint);
        var back = new IPEndPoint(IPAddress.Any, 0);
        // Receive fills in the sender, here the proxy's port that stands for the game towards the
        // server.
        server.Receive(ref back);

        // The server answers from another port, as the relay does for each joining peer.
        otherPort.Send("from another port"u8.ToArray(), 17, back);
        var front = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal("from another port", System.Text.Encoding.UTF8.GetString(game.Receive(ref front)));
        // The game must see the second sender at a port of its own, or it could not tell the two
        // apart when it answers.
        Assert.NotEqual(proxy.EndPoint, front);

        game.Send("answer"u8.ToArray(), 6, front);
        var at = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal("answer", System.Text.Encoding.UTF8.GetString(otherPort.Receive(ref at)));
        // The game keeps one address on the far side, whichever front port it answers through.
        Assert.Equal(back, at);

        server.Send("from the server"u8.ToArray(), 15, back);
        var via = new IPEndPoint(IPAddress.Any, 0);
        game.Receive(ref via);
        // The original target still answers from the port that the game first sent to.
        Assert.Equal(proxy.EndPoint, via);
    }
}
