using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Bench.Relay;

/// <summary>
/// What the relay adds to a datagram's trip: a probe peer sends a timestamped datagram through the
/// relay and its twin straight to the probe host, every 2 ms, on the same sockets and threads. The
/// added latency of one probe is its trip through the relay minus its twin's direct trip, so what
/// both share (this machine's scheduling of the receiving thread) mostly cancels out.
/// </summary>
internal sealed class LatencyProbe : IDisposable
{
    private const int Size = 1 + 4 + 8;
    private readonly Socket _host = Open();
    private readonly Socket _peer = Open();
    private readonly Dictionary<int, double> _relayed = new();
    private readonly Dictionary<int, double> _direct = new();
    private readonly IPEndPoint _publicPort;
    private readonly IPEndPoint _control;
    private volatile bool _stopped;

    public LatencyProbe(int relayPort)
    {
        _control = new IPEndPoint(IPAddress.Loopback, relayPort);
        _publicPort = new IPEndPoint(IPAddress.Loopback, RawRelayHost.Register(_host, relayPort));
        new Thread(Receive) { IsBackground = true, Priority = ThreadPriority.Highest }.Start();
        new Thread(Send) { IsBackground = true, Priority = ThreadPriority.Highest }.Start();
    }

    /// <summary>Forgets what was measured so far (a new step of load begins).</summary>
    public void Reset()
    {
        lock (_relayed)
        {
            _relayed.Clear();
            _direct.Clear();
        }
    }

    /// <summary>Milliseconds at <paramref name="percentile"/>: of the trip through the relay, of the direct trip, and of what the relay added to each probe.</summary>
    public (double Relayed, double Direct, double Added, int Samples) Percentile(double percentile)
    {
        lock (_relayed)
        {
            var added = _relayed.Where(r => _direct.ContainsKey(r.Key)).Select(r => r.Value - _direct[r.Key]).ToList();
            return (At(_relayed.Values, percentile), At(_direct.Values, percentile), At(added, percentile), added.Count);
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _host.Dispose();
        _peer.Dispose();
    }

    private static Socket Open()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private static double At(IEnumerable<double> samples, double percentile)
    {
        var sorted = samples.ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * percentile))];
    }

    private void Send()
    {
        var datagram = new byte[Size];
        var direct = (IPEndPoint)_host.LocalEndPoint!;
        var keepAlive = new byte[8];
        "MRLY"u8.CopyTo(keepAlive);
        keepAlive[4] = 1;
        keepAlive[5] = 2;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(keepAlive.AsSpan(6), (ushort)_publicPort.Port);
        long next = Stopwatch.GetTimestamp();
        int seq = 0;
        try
        {
            while (!_stopped)
            {
                seq++;
                BitConverter.TryWriteBytes(datagram.AsSpan(1), seq);
                datagram[0] = 1;
                BitConverter.TryWriteBytes(datagram.AsSpan(5), Stopwatch.GetTimestamp());
                _peer.SendTo(datagram, _publicPort);
                datagram[0] = 2;
                BitConverter.TryWriteBytes(datagram.AsSpan(5), Stopwatch.GetTimestamp());
                _peer.SendTo(datagram, direct);
                if (seq % 1000 == 0)
                {
                    // The probe host is a host like any: its allocation is kept alive.
                    _host.SendTo(keepAlive, _control);
                }

                next += Stopwatch.Frequency / 500;
                while (Stopwatch.GetTimestamp() < next)
                {
                    Thread.Sleep(0);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private void Receive()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        try
        {
            while (!_stopped)
            {
                int n = _host.ReceiveFrom(buffer, ref from);
                if (n != Size || buffer[0] is not (1 or 2))
                {
                    continue;
                }

                double ms = Stopwatch.GetElapsedTime(BitConverter.ToInt64(buffer, 5)).TotalMilliseconds;
                int seq = BitConverter.ToInt32(buffer, 1);
                lock (_relayed)
                {
                    (buffer[0] == 1 ? _relayed : _direct)[seq] = ms;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
