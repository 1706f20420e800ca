using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Bench.Relay;

/// <summary>
/// The baseline the relay is measured against: a UDP forwarder that knows its pairs in advance and
/// does nothing but receive and send, with the same zero-allocation socket calls the relay uses.
/// Per pair, a datagram on the front socket goes to the host from the back socket, and one on the
/// back socket goes to whoever last sent to the front. Run as a child process of the relay bench:
/// `relay-forwarder PORT,PORT,...` (the hosts' loopback ports); it prints "fronts PORT,PORT,...".
/// </summary>
public static class PlainForwarder
{
    public static int Run(string[] args)
    {
        var hosts = args[0].Split(',').Select(p => new IPEndPoint(IPAddress.Loopback, int.Parse(p, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var fronts = new List<int>();
        foreach (var host in hosts)
        {
            var front = Open();
            var back = Open();
            var pair = new Pair(front, back, host.Serialize());
            _ = pair.FromPeers();
            _ = pair.FromHost();
            fronts.Add(((IPEndPoint)front.LocalEndPoint!).Port);
        }

        Console.WriteLine("fronts " + string.Join(',', fronts));
        Console.In.ReadLine();
        return 0;
    }

    private static Socket Open()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private sealed class Pair(Socket front, Socket back, SocketAddress host)
    {
        private readonly SocketAddress _peer = new(AddressFamily.InterNetwork);

        public async Task FromPeers()
        {
            var buffer = new byte[2048];
            var from = new SocketAddress(AddressFamily.InterNetwork);
            while (true)
            {
                int n = await front.ReceiveFromAsync(buffer, SocketFlags.None, from).ConfigureAwait(false);
                from.Buffer.Span.CopyTo(_peer.Buffer.Span);
                back.SendTo(buffer.AsSpan(0, n), SocketFlags.None, host);
            }
        }

        public async Task FromHost()
        {
            var buffer = new byte[2048];
            var from = new SocketAddress(AddressFamily.InterNetwork);
            while (true)
            {
                int n = await back.ReceiveFromAsync(buffer, SocketFlags.None, from).ConfigureAwait(false);
                front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, _peer);
            }
        }
    }
}
