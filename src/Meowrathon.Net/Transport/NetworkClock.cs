using System.Diagnostics;

namespace Meowrathon.Net;

/// <summary>
/// The session's shared time base: on the host, seconds since hosting started; on a client, an
/// estimate of the host's reading from ping round trips. Both sides read nearly the same value.
/// </summary>
public sealed class NetworkClock
{
    private const int Window = 16;

    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Window];
    private int _sampleCount;
    private int _next;
    private double _offset;
    private bool _hasEstimate;

    /// <summary>Creates a clock that reads 0 now, as a host that just started.</summary>
    public NetworkClock() => Restart();

    /// <summary>Seconds of a monotonic local clock; the base that offsets are measured against.</summary>
    public static double LocalSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The network time now, in seconds.</summary>
    public double Time => LocalSeconds + _offset;

    /// <summary>Smoothed round-trip time to the host in seconds (0 on the host itself).</summary>
    public double RoundTripTime { get; private set; }

    /// <summary>Number of ping answers the current estimate rests on.</summary>
    public int SampleCount => _sampleCount;

    /// <summary>Restarts the clock at zero: the host does this every time it starts hosting.</summary>
    public void Restart()
    {
        _offset = -LocalSeconds;
        ResetEstimate();
    }

    /// <summary>Forgets the samples of an earlier session so the next answer sets the offset at once.</summary>
    internal void ResetEstimate()
    {
        _sampleCount = 0;
        _next = 0;
        _hasEstimate = false;
        RoundTripTime = 0;
    }

    /// <summary>
    /// Takes one ping answer: the probe left at <paramref name="sentLocal"/>, the host read
    /// <paramref name="serverTime"/>, and the answer arrived at <paramref name="receivedLocal"/>.
    /// </summary>
    internal void AddSample(double sentLocal, double serverTime, double receivedLocal)
    {
        double rtt = receivedLocal - sentLocal;
        if (rtt < 0 || rtt > 10)
        {
            return;
        }

        // Assume the answer took half the round trip; the sample with the shortest round trip has the
        // least room for the two legs to differ, so the estimate follows the best of the recent ones.
        double offset = serverTime + rtt / 2 - receivedLocal;
        _samples[_next] = (rtt, offset);
        _next = (_next + 1) % Window;
        if (_sampleCount < Window)
        {
            _sampleCount++;
        }

        var best = _samples[0];
        for (int i = 1; i < _sampleCount; i++)
        {
            if (_samples[i].Rtt < best.Rtt)
            {
                best = _samples[i];
            }
        }

        if (!_hasEstimate)
        {
            _offset = best.Offset;
            RoundTripTime = rtt;
            _hasEstimate = true;
            return;
        }

        _offset += (best.Offset - _offset) * 0.5;
        RoundTripTime += (rtt - RoundTripTime) * 0.2;
    }
}
