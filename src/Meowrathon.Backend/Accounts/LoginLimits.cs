using System.Net;
using System.Threading.RateLimiting;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Accounts;

/// <summary>
/// The limits of calls made before login (logins and the stand-ins) and of calls with a failed
/// session ticket. Successful calls and failed ones are counted apart: players behind one address
/// (a NAT, a school) share its allowance of successful calls, while failures spend an allowance of
/// their own, so a flood of failed logins from that address is answered 429 without refusing a real
/// player's login from it. Failures that name an account (a device or custom id) are also counted
/// per account, whatever the address, and a login for an account past its failures is refused
/// before it is tried. Held in this node's memory, like <see cref="Api.CallerRateLimiter"/>.
/// </summary>
public sealed class LoginLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _calls;
    private readonly PartitionedRateLimiter<string> _failures;
    private readonly PartitionedRateLimiter<string> _accountFailures;

    /// <summary>Sizes the allowances from the options.</summary>
    public LoginLimits(BackendOptions options)
    {
        _calls = TokenBuckets.Create(options.RateLimitPerSecond, options.RateLimitBurst);
        _failures = TokenBuckets.Create(options.FailedLoginsPerMinute / 60.0, options.FailedLoginBurst);
        _accountFailures = TokenBuckets.Create(options.FailedLoginsPerMinute / 60.0, options.FailedLoginBurstPerAccount);
    }

    /// <summary>True when the address has calls left; nothing is spent until the call ends.</summary>
    public bool MayCall(IPAddress address) => Left(_calls, Address(address));

    /// <summary>Spends one of the address's calls on a call that succeeded.</summary>
    public void Succeeded(IPAddress address) => Take(_calls, Address(address));

    /// <summary>True when the address has failures left: a failed call is answered as itself, not with 429.</summary>
    public bool HasFailuresLeft(IPAddress address) => Left(_failures, Address(address));

    /// <summary>Counts a failed call against the address; false when it had no failures left.</summary>
    public bool Failed(IPAddress address) => Take(_failures, Address(address));

    /// <summary>True when an account (kind and id) has failures left; a login for it may be tried.</summary>
    public bool MayTry(string kind, string accountId) => Left(_accountFailures, Account(kind, accountId));

    /// <summary>Counts a failed login against the account it named.</summary>
    public void FailedFor(string kind, string accountId) => Take(_accountFailures, Account(kind, accountId));

    private static string Address(IPAddress address) => address.ToString();

    private static string Account(string kind, string accountId) => kind + ":" + accountId;

    // A look at the bucket spends nothing. (Asking for no permit answered "granted" now and then
    // on an empty bucket.)
    private static bool Left(PartitionedRateLimiter<string> limiter, string key)
        => limiter.GetStatistics(key)?.CurrentAvailablePermits > 0;

    private static bool Take(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    /// <summary>Stops the refill timers.</summary>
    public void Dispose()
    {
        _calls.Dispose();
        _failures.Dispose();
        _accountFailures.Dispose();
    }
}
