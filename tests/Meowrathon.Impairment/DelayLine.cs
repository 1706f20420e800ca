using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Meowrathon.Impairment;

/// <summary>
/// Holds datagrams until their time and then sends them, on one thread of its own. Datagrams whose
/// delays cross are sent in the order of their times, as on a real path with jitter.
/// </summary>
internal sealed class DelayLine : IDisposable
{
    private readonly PriorityQueue<Pending, (long Due, long Seq)> _queue = new();
    private readonly Random _random;
    private readonly Thread _thread;
    private long _seq;
    private bool _stopped;

    public DelayLine(int seed)
    {
        _random = new Random(seed);
        _thread = new Thread(Run) { IsBackground = true, Name = "Impairment delay line" };
        _thread.Start();
    }

    public long Sent { get; private set; }

    public long Lost { get; private set; }

    /// <summary>Loses the datagram or queues it with its delay.</summary>
    public void Enqueue(Socket from, IPEndPoint to, ReadOnlySpan<byte> datagram, Impairment impairment)
    {
        lock (_queue)
        {
            if (_stopped)
            {
                return;
            }

            if (impairment.Loss > 0 && _random.NextDouble() < impairment.Loss)
            {
                Lost++;
                return;
            }

            double ms = impairment.Delay.TotalMilliseconds + ((_random.NextDouble() * 2) - 1) * impairment.Jitter.TotalMilliseconds;
            long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, ms) * Stopwatch.Frequency / 1000);
            _queue.Enqueue(new Pending(from, to, datagram.ToArray()), (due, _seq++));
            Monitor.Pulse(_queue);
        }
    }

    public void Dispose()
    {
        lock (_queue)
        {
            _stopped = true;
            Monitor.Pulse(_queue);
        }

        _thread.Join(1000);
    }

    private void Run()
    {
        while (true)
        {
            Pending item;
            lock (_queue)
            {
                while (true)
                {
                    if (_stopped)
                    {
                        return;
                    }

                    if (_queue.TryPeek(out _, out var key))
                    {
                        long wait = key.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            item = _queue.Dequeue();
                            break;
                        }

                        Monitor.Wait(_queue, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    }
                    else
                    {
                        Monitor.Wait(_queue);
                    }
                }

                Sent++;
            }

            try
            {
                item.From.SendTo(item.Datagram, item.To);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The proxy is closing that side, or nothing listens there any more: a lost datagram.
            }
        }
    }

    private sealed record Pending(Socket From, IPEndPoint To, byte[] Datagram);
}
