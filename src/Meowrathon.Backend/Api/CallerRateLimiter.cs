using System.Threading.RateLimiting;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Api;

/// <summary>
/// A token bucket per player behind a session ticket (calls before login: <see cref="Accounts.LoginLimits"/>). Held in
/// this node's memory on purpose: it guards the node, and losing it on restart costs nothing.
/// </summary>
public sealed class CallerRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    /// <summary>Sizes the buckets from the options.</summary>
    public CallerRateLimiter(BackendOptions options) => _limiter = TokenBuckets.Create(options.RateLimitPerSecond, options.RateLimitBurst);

    /// <summary>Takes one call from the caller's bucket; false when it is empty.</summary>
    public bool TryTake(string callerKey)
    {
        using var lease = _limiter.AttemptAcquire(callerKey);
        return lease.IsAcquired;
    }

    /// <summary>Stops the refill timer.</summary>
    public void Dispose() => _limiter.Dispose();
}
