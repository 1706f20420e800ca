/*
 * Gives relay tests a loopback UDP endpoint and a polling wait. StartRelay brings up a server, and
 * an instance then exchanges datagrams with it by port. Every receive goes through TryReceive,
 * which keeps a timed-out receive for the next call, so one instance must not be read from two
 * threads at once. Register obtains a public port, which Probe can then target.
 */
using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Relay.Tests;

/// <summary>A plain UDP socket on loopback with bounded receives, speaking the relay's control protocol by hand.</summary>
internal sealed class Udp : IDisposable
{
    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    /// <summary>
    /// Set only after a timeout; the next TryReceive waits on this task instead of starting a
    /// second receive that would compete for datagrams.
    /// </summary>
    private Task<UdpReceiveResult>? _pending;

    public int Port => ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;

    public static RelayServer StartRelay(RelayOptions options, Microsoft.Extensions.Logging.ILogger<RelayServer>? logger = null)
    {
        // Port 0 lets the system pick a free port, so tests read the real one from relay.Port. The
        // caller's options object is changed, and the caller owns the started relay.
        options.Port = 0;
        options.BindAddress = "127.0.0.1";
        var relay = new RelayServer(options, logger);
        relay.Start();
        return relay;
    }

    public void Send(string text, int port) => SendBytes(System.Text.Encoding.UTF8.GetBytes(text), port);

    public void SendBytes(byte[] bytes, int port) => _socket.Send(bytes, bytes.Length, new IPEndPoint(IPAddress.Loopback, port));

    public (string Text, IPEndPoint From) Receive()
    {
        Assert.True(TryReceive(out var r, 2000), "nothing arrived");
        return (System.Text.Encoding.UTF8.GetString(r.Buffer), r.RemoteEndPoint);
    }

    public bool TryReceive(out UdpReceiveResult result, int milliseconds)
    {
        // A receive that timed out stays pending and takes the next datagram: keep waiting on it.
        var task = _pending ?? _socket.ReceiveAsync();
        // Cleared before waiting, so a receive that faults and makes Wait throw is not reused.
        _pending = null;
        if (task.Wait(milliseconds))
        {
            result = task.Result;
            return true;
        }

        _pending = task;
        result = default;
        return false;
    }

    /// <summary>The next datagram that is a relay control datagram with this operation (others are skipped), or null.</summary>
    public byte[]? ReceiveControl(byte op, int milliseconds)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            // Skipped datagrams don't extend the deadline: with 500 ms, one skipped at 200 leaves
            // about 300. The floor of 1 matters because Wait treats -1 as endless.
            if (!TryReceive(out var r, Math.Max(1, (int)(until - DateTime.UtcNow).TotalMilliseconds)))
            {
                return null;
            }

            int prefix = RelayProtocol.FindHeader(r.Buffer);
            if (prefix >= 0 && r.Buffer[prefix + 5] == op)
            {
                // Drops any framing before the header, so the operation is at index 5 of the
                // result.
                return r.Buffer[prefix..];
            }
        }

        return null;
    }

    public void SendControl(RelayServer relay, byte op, bool pad = false, int port = 0, int? to = null)
    {
        var buffer = new byte[RelayProtocol.RegisterSize];
        int n = RelayProtocol.WriteHeader(buffer, ReadOnlySpan<byte>.Empty, op);
        n = RelayProtocol.WritePort(buffer, n, port);
        // With pad, the full RegisterSize goes out, zeros after the first n bytes; otherwise only
        // those n.
        _socket.Send(buffer, pad ? buffer.Length : n, new IPEndPoint(IPAddress.Loopback, to ?? relay.Port));
    }

    public byte[] Control(RelayServer relay, byte op, bool pad = false, int port = 0) => ControlAt(relay.Port, op, pad, port);

    public byte[] ControlAt(int relayPort, byte op, bool pad = false, int port = 0)
    {
        var buffer = new byte[RelayProtocol.RegisterSize];
        int n = RelayProtocol.WriteHeader(buffer, ReadOnlySpan<byte>.Empty, op);
        n = RelayProtocol.WritePort(buffer, n, port);
        _socket.Send(buffer, pad ? buffer.Length : n, new IPEndPoint(IPAddress.Loopback, relayPort));
        // Takes whichever datagram comes next, even one queued earlier, and returns it with any
        // framing intact.
        Assert.True(TryReceive(out var r, 2000), "the relay did not answer");
        return r.Buffer;
    }

    public int Register(RelayServer relay)
    {
        var answer = Control(relay, RelayProtocol.Register, pad: true);
        Assert.Equal(RelayProtocol.Allocated, answer[5]);
        Assert.True(RelayProtocol.TryReadAllocation(answer.AsSpan(6), out var address, out int port));
        Assert.Equal("127.0.0.1", address);
        return port;
    }

    /// <summary>A peer's probe on a public relay port, framed as the game's transport frames it.</summary>
    public void Probe(int publicPort)
    {
        // One framing byte, then the header.
        var probe = new byte[1 + RelayProtocol.HeaderSize];
        RelayProtocol.WriteHeader(probe, [RelayProtocol.UnconnectedFraming], RelayProtocol.PeerProbe);
        SendBytes(probe, publicPort);
    }

    public void Dispose() => _socket.Dispose();
}

/// <summary>Waits for a condition with a bound.</summary>
internal static class Wait
{
    public static void Until(Func<bool> condition, double seconds = 3, string? what = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one already true passes even with zero
        // seconds.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, what ?? "condition not met in time");
            Thread.Sleep(10);
        }
    }
}
