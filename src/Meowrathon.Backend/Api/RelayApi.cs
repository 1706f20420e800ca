/*
 * Keeps relays registered and gives hosting players one to use. Relays call the heartbeat route
 * without a session and prove themselves with a key header, while players call the assign route
 * with a session ticket. Both handlers work on the same RelayRegistry, which takes in the
 * heartbeats and picks the assignment.
 */
using Meowrathon.Backend.Relays;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using static Meowrathon.Backend.Api.ApiSetup;

namespace Meowrathon.Backend.Api;

/// <summary>The relay fleet: relays announce themselves, hosting games ask which one to use.</summary>
public static class RelayApi
{
    /// <summary>The header that carries the relay key.</summary>
    public const string KeyHeader = "X-Relay-Key";

    /// <summary>Maps the relay operations.</summary>
    public static IEndpointRouteBuilder MapRelayApi(this IEndpointRouteBuilder app)
    {
        // This metadata only documents the 401 answer; the check itself is made inside Heartbeat.
        app.MapOpenOperations().WithTags("Relays").MapPost("relays/heartbeat", Heartbeat)
            .WithMetadata(new ProducesResponseTypeMetadata(401, typeof(ErrorEnvelope), ["application/json"]));
        app.MapPlayerOperations().WithTags("Relays").MapPost("relays/assign", Assign);
        return app;
    }

    private static async Task<Ok<Envelope<HeartbeatAnswer>>> Heartbeat(RelayHeartbeat request, [FromHeader(Name = KeyHeader)] string? relayKey,
        RelayKey key, RelayRegistry relays, CancellationToken aborted)
    {
        // Checked before the header, so a backend without a relay key says so whatever the relay
        // sent. Both refusals come before HeartbeatAsync, so a refused relay never reaches the
        // registry.
        if (!key.IsConfigured)
            throw new ApiException(ApiErrorCode.NotAuthenticated, "This backend keeps no relay registry: it has no relay key configured");
        if (!key.Accepts(relayKey))
            throw new ApiException(ApiErrorCode.NotAuthenticated, $"The {KeyHeader} header is missing or wrong");
        await relays.HeartbeatAsync(request, aborted);
        return Answer(new HeartbeatAnswer(relays.HeartbeatSeconds));
    }

    /// <summary>
    /// The nullable request lets a caller send no body at all. A null from AssignAsync becomes a
    /// NoRelayAvailable error rather than an empty answer.
    /// </summary>
    private static async Task<Ok<Envelope<RelayAssignment>>> Assign(EmptyRequest? request, RelayRegistry relays, CancellationToken aborted)
        => Answer(await relays.AssignAsync(aborted)
            ?? throw new ApiException(ApiErrorCode.NoRelayAvailable, "No relay is available; use the configured one"));
}
