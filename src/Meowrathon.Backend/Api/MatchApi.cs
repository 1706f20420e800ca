/*
 * Lets a signed-in player start a match or join an existing one by its id. Both handlers take the
 * caller's identity from the session ticket rather than from the body, pass the work to
 * MatchService and wrap the MatchRecord it returns in the shared envelope.
 */
using System.Security.Claims;
using Meowrathon.Backend.Matches;
using Meowrathon.Backend.Requests;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using static Meowrathon.Backend.Api.ApiSetup;

namespace Meowrathon.Backend.Api;

/// <summary>Registering single-player and host/join matches as they start.</summary>
public static class MatchApi
{
    /// <summary>Maps <c>match/start</c> and <c>match/join</c>.</summary>
    public static IEndpointRouteBuilder MapMatchApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapPlayerOperations().WithTags("Matches");
        api.MapPost("match/start", Start);
        api.MapPost("match/join", Join);
        return app;
    }

    private static async Task<Ok<Envelope<MatchRecord>>> Start(StartMatchRequest request, ClaimsPrincipal user, MatchService matches,
        CancellationToken aborted, [FromHeader(Name = RequestKeys.Header)] string? requestKey = null)
    {
        // The key covers the route name and the request as well as the header, and goes into
        // StartAsync together with the call it belongs to.
        var key = KeyedRequest.From(requestKey, "match/start", request);
        return Answer(await matches.StartAsync(SessionTickets.Caller(user), request.Mode, request.OpponentId, key, aborted));
    }

    /// <summary>
    /// Takes no request-key header, unlike Start, so JoinAsync gets only the caller and the match
    /// id.
    /// </summary>
    private static async Task<Ok<Envelope<MatchRecord>>> Join(JoinMatchRequest request, ClaimsPrincipal user, MatchService matches,
        CancellationToken aborted)
        => Answer(await matches.JoinAsync(SessionTickets.Caller(user), request.MatchId, aborted));
}
