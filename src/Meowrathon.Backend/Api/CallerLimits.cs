namespace Meowrathon.Backend.Api;

/// <summary>
/// Takes one call from the caller's allowance before an operation runs (per player behind a
/// ticket, per address otherwise) and answers 429 in the envelope when it is used up.
/// Operator routes (health, metrics, the API description) carry no marker and are not limited.
/// </summary>
internal sealed class CallerLimits(RequestDelegate next, CallerRateLimiter limiter, ApiErrors errors)
{
    public const string SlowDown = "Too many requests; please wait a moment and try again";

    /// <summary>Endpoint metadata of the operations that count against a caller.</summary>
    public sealed class Limited;

    public Task InvokeAsync(HttpContext http)
    {
        if (http.GetEndpoint()?.Metadata.GetMetadata<Limited>() is null || limiter.TryTake(SessionTickets.CallerKey(http)))
            return next(http);
        return errors.WriteAsync(http, ApiErrorCode.RateLimited, SlowDown);
    }
}
