using System.Text.Json;

namespace Meowrathon.BackendClient.Records;

/// <summary>The answer of a ticket creation.</summary>
public sealed record TicketCreated(string TicketId);

/// <summary>A matchmaking ticket: "WaitingForMatch", "Matched" (with a match id) or "Canceled".</summary>
public sealed record MatchmakingTicket(string TicketId, string Status, string? MatchId);

/// <summary>One member of a match with the attributes of its ticket (when asked for).</summary>
public sealed record MatchMember(EntityKey Entity, JsonElement? Attributes);

/// <summary>A match of two players.</summary>
public sealed record MatchResult(string MatchId, List<MatchMember> Members);
