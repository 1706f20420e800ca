using System.Threading.RateLimiting;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Api;

/// <summary>
/// A token bucket per caller: per player behind a session ticket, per address otherwise. Held in
/// this node's memory on purpose: it guards the node, and losing it on restart costs nothing.
/// </summary>
public sealed class CallerRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    /// <summary>Sizes the buckets from the options.</summary>
    public CallerRateLimiter(BackendOptions options)
    {
        var perSecond = Math.Max(options.RateLimitPerSecond, 0.001);
        var burst = Math.Max(options.RateLimitBurst, 1);
        // Refill every 100 ms (or slower for tiny rates) so bursts recover smoothly.
        var period = TimeSpan.FromMilliseconds(Math.Max(100, 1000 / perSecond));
        var tokensPerPeriod = Math.Max(1, (int)Math.Round(perSecond * period.TotalSeconds));
        _limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key,
            _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = burst,
                TokensPerPeriod = tokensPerPeriod,
                ReplenishmentPeriod = period,
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    /// <summary>Takes one call from the caller's bucket; false when it is empty.</summary>
    public bool TryTake(string callerKey)
    {
        using var lease = _limiter.AttemptAcquire(callerKey);
        return lease.IsAcquired;
    }

    /// <summary>Stops the refill timer.</summary>
    public void Dispose() => _limiter.Dispose();
}
