using System.Diagnostics;

namespace Meowrathon.Bench.Backend;

/// <summary>
/// Runs one request kind from a number of concurrent clients for a bounded time and count, and
/// reports requests per second and latency percentiles. Failed requests are counted, not hidden.
/// </summary>
public static class LoadRun
{
    /// <summary>What one run measured.</summary>
    public sealed record Result(string Name, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms)
    {
        public double PerSecond => Requests / Seconds;
    }

    /// <summary>
    /// Each client calls <paramref name="request"/> (client index, iteration) in a loop until the
    /// time or the total count is used up; a request answers true when it succeeded.
    /// </summary>
    public static async Task<Result> RunAsync(string name, int clients, TimeSpan duration, int maxRequests,
        Func<int, int, Task<bool>> request)
    {
        var latencies = new List<long>[clients];
        var failures = 0;
        var issued = 0;
        var clock = Stopwatch.StartNew();
        var stopAt = duration.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
        var workers = Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var mine = latencies[client] = new List<long>(4096);
            for (var i = 0; clock.ElapsedTicks < stopAt && Interlocked.Increment(ref issued) <= maxRequests; i++)
            {
                var start = Stopwatch.GetTimestamp();
                var ok = await request(client, i);
                mine.Add(Stopwatch.GetTimestamp() - start);
                if (!ok) Interlocked.Increment(ref failures);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double Percentile(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(p * all.Length))] * 1000.0 / Stopwatch.Frequency;
        return new Result(name, all.Length, failures, seconds, Percentile(0.50), Percentile(0.99));
    }
}
