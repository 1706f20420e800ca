using System.Net;

namespace Meowrathon.Relay;

/// <summary>
/// What each source address holds and may still take: its live allocation count and a token bucket
/// for new allocations. Not thread-safe: the relay calls it under its registry lock.
/// </summary>
internal sealed class AddressQuotas
{
    private const long RefusalLogIntervalMs = 10_000;
    private readonly Dictionary<IPAddress, Quota> _byAddress = new();
    private readonly double _ratePerSecond;
    private readonly int _burst;

    public AddressQuotas(double ratePerSecond, int burst)
    {
        _ratePerSecond = Math.Max(0, ratePerSecond);
        _burst = Math.Max(1, burst);
    }

    /// <summary>Live allocations of <paramref name="address"/>.</summary>
    public int CountOf(IPAddress address) => _byAddress.TryGetValue(address, out var q) ? q.Count : 0;

    /// <summary>Takes a token for a new allocation if the address has one left at <paramref name="nowMs"/>.</summary>
    public bool TryTake(IPAddress address, long nowMs)
    {
        var q = For(address, nowMs);
        Refill(q, nowMs);
        if (q.Tokens < 1)
        {
            return false;
        }

        q.Tokens -= 1;
        return true;
    }

    public void Added(IPAddress address, long nowMs) => For(address, nowMs).Count++;

    public void Removed(IPAddress address)
    {
        if (_byAddress.TryGetValue(address, out var q) && q.Count > 0)
        {
            q.Count--;
        }
    }

    /// <summary>True at most once per interval per address, so a flood of refused requests logs a line, not a flood.</summary>
    public bool ShouldLogRefusal(IPAddress address, long nowMs)
    {
        var q = For(address, nowMs);
        if (nowMs - q.LastRefusalLogMs < RefusalLogIntervalMs && q.LastRefusalLogMs != 0)
        {
            return false;
        }

        q.LastRefusalLogMs = nowMs;
        return true;
    }

    /// <summary>Forgets addresses that hold nothing and whose bucket is full again.</summary>
    public void Prune(long nowMs)
    {
        List<IPAddress>? idle = null;
        foreach (var (address, q) in _byAddress)
        {
            Refill(q, nowMs);
            if (q.Count == 0 && q.Tokens >= _burst && nowMs - q.LastRefusalLogMs >= RefusalLogIntervalMs)
            {
                (idle ??= new()).Add(address);
            }
        }

        idle?.ForEach(a => _byAddress.Remove(a));
    }

    private Quota For(IPAddress address, long nowMs)
    {
        if (!_byAddress.TryGetValue(address, out var q))
        {
            q = new Quota { Tokens = _burst, LastRefillMs = nowMs };
            _byAddress[address] = q;
        }

        return q;
    }

    private void Refill(Quota q, long nowMs)
    {
        q.Tokens = Math.Min(_burst, q.Tokens + ((nowMs - q.LastRefillMs) / 1000.0 * _ratePerSecond));
        q.LastRefillMs = nowMs;
    }

    private sealed class Quota
    {
        public int Count;
        public double Tokens;
        public long LastRefillMs;
        public long LastRefusalLogMs;
    }
}
