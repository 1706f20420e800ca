using System.Net;
using Meowrathon.Backend.Accounts;

namespace Meowrathon.Backend.Api;

/// <summary>
/// Takes one call from the caller's allowance before an operation runs and answers 429 in the
/// envelope when it is used up: per player behind a ticket; before login per address, where a
/// successful call and a failed one count apart (<see cref="LoginLimits"/>), so that others'
/// failures from a shared address do not refuse a real player's login from it.
/// Operator routes (health, metrics, the API description) carry no marker and are not limited.
/// </summary>
internal sealed class CallerLimits(RequestDelegate next, CallerRateLimiter limiter, LoginLimits logins, ApiErrors errors)
{
    public const string SlowDown = "Too many requests; please wait a moment and try again";
    public const string TooManyFailures = "Too many failed requests from your address; please wait a moment and try again";

    /// <summary>Endpoint metadata of the operations that count against a caller.</summary>
    public sealed class Limited;

    public Task InvokeAsync(HttpContext http)
    {
        if (http.GetEndpoint()?.Metadata.GetMetadata<Limited>() is null) return next(http);
        if (SessionTickets.PlayerKey(http) is { } player)
            return limiter.TryTake(player) ? next(http) : errors.WriteAsync(http, ApiErrorCode.RateLimited, SlowDown);
        var address = SessionTickets.Address(http);
        if (!logins.MayCall(address)) return errors.WriteAsync(http, ApiErrorCode.RateLimited, SlowDown);
        return logins.HasFailuresLeft(address) ? CountAsync(http, address) : OnlySuccessAsync(http, address);
    }

    private async Task CountAsync(HttpContext http, IPAddress address)
    {
        try
        {
            await next(http);
        }
        catch (Exception e) when (IsCallersFault(e))
        {
            logins.Failed(address);
            throw;
        }
        if (IsFailure(http.Response.StatusCode)) logins.Failed(address);
        else logins.Succeeded(address);
    }

    // Past its failures, an address still gets the answer of a call that succeeds (a real player's
    // login); any other answer is held back and replaced by 429.
    private async Task OnlySuccessAsync(HttpContext http, IPAddress address)
    {
        var body = http.Response.Body;
        using var held = new MemoryStream();
        http.Response.Body = held;
        var failed = false;
        try
        {
            await next(http);
        }
        catch (Exception e) when (IsCallersFault(e))
        {
            failed = true;
        }
        finally
        {
            http.Response.Body = body;
        }
        if (failed || IsFailure(http.Response.StatusCode))
        {
            logins.Failed(address);
            http.Response.Clear();
            await errors.WriteAsync(http, ApiErrorCode.RateLimited, TooManyFailures);
            return;
        }
        logins.Succeeded(address);
        held.Position = 0;
        await held.CopyToAsync(body, http.RequestAborted);
    }

    private static bool IsFailure(int status) => status is >= 400 and < 500 and not 429;

    private static bool IsCallersFault(Exception e) => e switch
    {
        ApiException refusal => refusal.Code != ApiErrorCode.RateLimited && IsFailure(refusal.HttpStatus ?? ApiErrorCodes.HttpStatus(refusal.Code)),
        BadHttpRequestException => true,
        _ => false,
    };
}
