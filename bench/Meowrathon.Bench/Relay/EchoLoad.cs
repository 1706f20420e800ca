using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Bench.Relay;

/// <summary>
/// The most datagrams a forwarder passes per second: pairs of peer and host sockets in this process
/// keep a window of datagrams going round through it (the host echoes, the peer sends again), so the
/// forwarder, on its one core, is the only limit.
/// </summary>
internal sealed class EchoLoad : IDisposable
{
    private const int Window = 8;
    private const int PayloadSize = 48;
    private readonly List<Socket> _peers = new();
    private readonly List<Socket> _hosts = new();
    private long _received;
    private volatile bool _stopped;

    public EchoLoad(int pairs)
    {
        for (int i = 0; i < pairs; i++)
        {
            _peers.Add(Open());
            _hosts.Add(Open());
        }
    }

    public IEnumerable<int> HostPorts => _hosts.Select(h => ((IPEndPoint)h.LocalEndPoint!).Port);

    public IReadOnlyList<Socket> Hosts => _hosts;

    /// <summary>Runs the echo through the forwarder's ports for the pairs and returns datagrams forwarded per second.</summary>
    public double Measure(IReadOnlyList<int> targets, double seconds)
    {
        for (int i = 0; i < _peers.Count; i++)
        {
            _ = Bounce(_hosts[i], target: null);
            _ = Bounce(_peers[i], new IPEndPoint(IPAddress.Loopback, targets[i]).Serialize());
        }

        var payload = new byte[PayloadSize];
        for (int i = 0; i < _peers.Count; i++)
        {
            var target = new IPEndPoint(IPAddress.Loopback, targets[i]);
            for (int w = 0; w < Window; w++)
            {
                _peers[i].SendTo(payload, target);
            }
        }

        Thread.Sleep(1000);
        long start = Interlocked.Read(ref _received);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        long passed = Interlocked.Read(ref _received) - start;
        double elapsed = clock.Elapsed.TotalSeconds;
        _stopped = true;
        return passed / elapsed;
    }

    public void Dispose()
    {
        _stopped = true;
        _peers.Concat(_hosts).ToList().ForEach(s => s.Dispose());
    }

    private static Socket Open()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    /// <summary>Sends every datagram on again: back to its sender (a host), or to <paramref name="target"/> (a peer).</summary>
    private async Task Bounce(Socket socket, SocketAddress? target)
    {
        var buffer = new byte[2048];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        try
        {
            while (!_stopped)
            {
                int n = await socket.ReceiveFromAsync(buffer, SocketFlags.None, from).ConfigureAwait(false);
                Interlocked.Increment(ref _received);
                socket.SendTo(buffer.AsSpan(0, n), SocketFlags.None, target ?? from);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
