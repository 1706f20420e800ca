using System.Text.Json;
using Meowrathon.Contracts.Validation;

namespace Meowrathon.Contracts;

/// <summary><c>matchmaking/create-ticket</c>: a ticket of the signed-in entity with the attributes it publishes.</summary>
public sealed record CreateTicketRequest(
    [property: Text(1, Limits.MatchmakingIdLength)] string QueueName,
    [property: Present] TicketCreator Creator,
    [property: Within(1, Limits.GiveUpSeconds)] int? GiveUpAfterSeconds);

/// <summary>Who a ticket is for, and the attributes (any JSON object) its match partner reads.</summary>
public sealed record TicketCreator([property: Present] EntityKey Entity, JsonElement? Attributes = null);

/// <summary><c>matchmaking/get-ticket</c> and <c>matchmaking/cancel-ticket</c>: one of the caller's tickets.</summary>
public sealed record TicketRequest(
    [property: Text(1, Limits.MatchmakingIdLength)] string QueueName,
    [property: Text(1, Limits.MatchmakingIdLength)] string TicketId);

/// <summary><c>matchmaking/get-match</c>: a match the caller is a member of.</summary>
public sealed record GetMatchRequest(
    [property: Text(1, Limits.MatchmakingIdLength)] string QueueName,
    [property: Text(1, Limits.MatchmakingIdLength)] string MatchId,
    bool? ReturnMemberAttributes = null);

/// <summary>The answer of a ticket creation.</summary>
public sealed record TicketCreated(string TicketId);

/// <summary>A matchmaking ticket: "WaitingForMatch", "Matched" (with a match id) or "Canceled".</summary>
public sealed record MatchmakingTicket(string TicketId, string Status, string? MatchId);

/// <summary>One member of a match with the attributes of its ticket (when asked for).</summary>
public sealed record MatchMember(EntityKey Entity, JsonElement? Attributes);

/// <summary>A match of two players.</summary>
public sealed record MatchResult(string MatchId, List<MatchMember> Members);
