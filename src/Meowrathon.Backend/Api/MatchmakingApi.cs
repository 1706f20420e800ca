/*
 * Carries a player through matchmaking: create a ticket, look it up, read the resulting match, or
 * cancel the ticket. CreateTicket returns the ticket id that GetTicket and CancelTicket take back,
 * along with the queue name; GetMatch takes a match id instead. Each handler passes the session's
 * caller to MatchmakingService, which does the work, and the service's own ticket and match
 * objects are converted with ToContract before they are sent.
 */
using System.Security.Claims;
using Meowrathon.Backend.Matchmaking;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;
using static Meowrathon.Backend.Api.ApiSetup;

namespace Meowrathon.Backend.Api;

/// <summary>Matchmaking tickets and matches.</summary>
public static class MatchmakingApi
{
    /// <summary>Maps the matchmaking operations.</summary>
    public static IEndpointRouteBuilder MapMatchmakingApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapPlayerOperations().WithTags("Matchmaking");
        api.MapPost("matchmaking/create-ticket", CreateTicket);
        api.MapPost("matchmaking/get-ticket", GetTicket);
        api.MapPost("matchmaking/get-match", GetMatch);
        api.MapPost("matchmaking/cancel-ticket", CancelTicket);
        return app;
    }

    private static async Task<Ok<Envelope<TicketCreated>>> CreateTicket(CreateTicketRequest request, ClaimsPrincipal user, MatchmakingService matchmaking,
        CancellationToken aborted)
    {
        // The entity id and type come from the request body, while the caller comes from the
        // session ticket; CreateTicketAsync receives both.
        var entity = request.Creator.Entity;
        // GiveUpAfterSeconds must be set by the time this runs, because Value throws
        // InvalidOperationException on null.
        var ticketId = await matchmaking.CreateTicketAsync(SessionTickets.Caller(user), request.QueueName, entity.Id, entity.Type,
            request.Creator.Attributes, request.GiveUpAfterSeconds!.Value, aborted);
        return Answer(new TicketCreated(ticketId));
    }

    private static async Task<Ok<Envelope<MatchmakingTicket>>> GetTicket(TicketRequest request, ClaimsPrincipal user, MatchmakingService matchmaking,
        CancellationToken aborted)
        => Answer((await matchmaking.GetTicketAsync(SessionTickets.Caller(user), request.QueueName, request.TicketId, aborted)).ToContract());

    /// <summary>
    /// Leaving out ReturnMemberAttributes counts as false, so a caller must ask for member
    /// attributes explicitly.
    /// </summary>
    private static async Task<Ok<Envelope<MatchResult>>> GetMatch(GetMatchRequest request, ClaimsPrincipal user, MatchmakingService matchmaking,
        CancellationToken aborted)
        => Answer((await matchmaking.GetMatchAsync(SessionTickets.Caller(user), request.QueueName, request.MatchId,
            request.ReturnMemberAttributes ?? false, aborted)).ToContract());

    private static async Task<Ok<Envelope<EmptyResult>>> CancelTicket(TicketRequest request, ClaimsPrincipal user, MatchmakingService matchmaking,
        CancellationToken aborted)
    {
        await matchmaking.CancelTicketAsync(SessionTickets.Caller(user), request.QueueName, request.TicketId, aborted);
        return Done();
    }
}
