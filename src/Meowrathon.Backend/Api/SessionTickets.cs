using System.Net;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Meowrathon.Backend.Accounts;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Meowrathon.Backend.Api;

/// <summary>
/// The session ticket as an authentication scheme: <c>Authorization: Bearer &lt;ticket&gt;</c>
/// names a player while its session lives. A refused ticket is answered 401 in the envelope,
/// and counts as a failure of the caller's address, so that guessing tickets is slow.
/// </summary>
internal sealed class SessionTickets(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder,
    SessionService sessions, LoginLimits logins, ApiErrors errors)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "SessionTicket";
    public const string Policy = "Player";
    private const string PlayerClaim = "meowrathon/player";
    private const string EntityClaim = "meowrathon/entity";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var header = Request.Headers.Authorization.ToString();
        const string Bearer = "Bearer ";
        if (!header.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase)) return AuthenticateResult.NoResult();
        var session = await sessions.ResolveAsync(header[Bearer.Length..].Trim(), Context.RequestAborted);
        if (session is null) return AuthenticateResult.Fail("Unknown or expired session ticket");
        var identity = new ClaimsIdentity([new Claim(PlayerClaim, session.PlayerId), new Claim(EntityClaim, session.EntityId)], SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
        => logins.Failed(Address(Context))
            ? errors.WriteAsync(Context, ApiErrorCode.NotAuthenticated, "You are not signed in, or your session has expired")
            : errors.WriteAsync(Context, ApiErrorCode.RateLimited, CallerLimits.SlowDown);

    /// <summary>The signed-in caller of an operation behind a ticket.</summary>
    public static Session Caller(ClaimsPrincipal user)
        => new(user.FindFirstValue(PlayerClaim) ?? throw new InvalidOperationException("This operation is not behind a session ticket"),
            user.FindFirstValue(EntityClaim)!);

    /// <summary>The rate-limit key of the player behind the ticket, or null before login.</summary>
    public static string? PlayerKey(HttpContext http) => http.User.FindFirstValue(PlayerClaim) is { } player ? "p:" + player : null;

    /// <summary>The caller's address (as the trusted proxies tell it).</summary>
    public static IPAddress Address(HttpContext http) => http.Connection.RemoteIpAddress ?? IPAddress.Loopback;
}
