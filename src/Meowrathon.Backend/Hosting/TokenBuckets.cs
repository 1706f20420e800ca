using System.Threading.RateLimiting;

namespace Meowrathon.Backend.Hosting;

/// <summary>Token buckets by key, each holding a burst and refilled at an average rate.</summary>
public static class TokenBuckets
{
    /// <summary>Buckets of <paramref name="burst"/> tokens refilled at <paramref name="perSecond"/>; a call takes a token or is refused.</summary>
    public static PartitionedRateLimiter<string> Create(double perSecond, int burst)
    {
        perSecond = Math.Max(perSecond, 0.001);
        // Refill every 100 ms (or slower for small rates) so an allowance recovers smoothly.
        var period = TimeSpan.FromMilliseconds(Math.Max(100, 1000 / perSecond));
        var tokensPerPeriod = Math.Max(1, (int)Math.Round(perSecond * period.TotalSeconds));
        return PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(burst, 1),
            TokensPerPeriod = tokensPerPeriod,
            ReplenishmentPeriod = period,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }
}
