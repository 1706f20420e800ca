using Meowrathon.Backend.Matchmaking;

namespace Meowrathon.Backend.Api;

/// <summary>Matchmaking tickets and matches.</summary>
public static class MatchmakingApi
{
    private const int MaxIdLength = 64;

    /// <summary>Maps the matchmaking operations.</summary>
    public static IEndpointRouteBuilder MapMatchmakingApi(this IEndpointRouteBuilder app)
    {
        app.MapOperation("matchmaking/create-ticket", CreateTicket);
        app.MapOperation("matchmaking/get-ticket", GetTicket);
        app.MapOperation("matchmaking/get-match", GetMatch);
        app.MapOperation("matchmaking/cancel-ticket", CancelTicket);
        return app;
    }

    private static async Task<object> CreateTicket(ApiCall call)
    {
        var b = call.Body;
        var creator = b.Object("creator");
        var entity = creator.Object("entity");
        var ticketId = await call.Get<MatchmakingService>().CreateTicketAsync(call.Caller, b.String("queueName", 1, MaxIdLength),
            entity.String("id", 1, MaxIdLength), entity.String("type", 1, MaxIdLength), creator.Optional("attributes"),
            b.Integer("giveUpAfterSeconds", 1, MatchmakingService.MaxGiveUpSeconds), call.Aborted);
        return new Dictionary<string, string> { ["ticketId"] = ticketId };
    }

    private static async Task<object> GetTicket(ApiCall call)
        => await call.Get<MatchmakingService>().GetTicketAsync(call.Caller, call.Body.String("queueName", 1, MaxIdLength),
            call.Body.String("ticketId", 1, MaxIdLength), call.Aborted);

    private static async Task<object> GetMatch(ApiCall call)
        => await call.Get<MatchmakingService>().GetMatchAsync(call.Caller, call.Body.String("queueName", 1, MaxIdLength),
            call.Body.String("matchId", 1, MaxIdLength), call.Body.OptionalBool("returnMemberAttributes") ?? false, call.Aborted);

    private static async Task<object> CancelTicket(ApiCall call)
    {
        await call.Get<MatchmakingService>().CancelTicketAsync(call.Caller, call.Body.String("queueName", 1, MaxIdLength),
            call.Body.String("ticketId", 1, MaxIdLength), call.Aborted);
        return new Dictionary<string, object>();
    }
}
