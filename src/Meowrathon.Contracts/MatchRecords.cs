using Meowrathon.Contracts.Validation;

namespace Meowrathon.Contracts;

/// <summary>
/// <c>match/start</c>: registers a match that is starting. <see cref="Mode"/> is "single" (one
/// player, no one may join) or "hosted" (the host; one other player joins with the match id).
/// A hosted match may name its <see cref="OpponentId"/>: then only that player may join it.
/// </summary>
public sealed record StartMatchRequest(
    [property: Text(1, 16)] string Mode,
    [property: Text(1, Limits.MatchmakingIdLength, Optional = true)] string? OpponentId = null);

/// <summary><c>match/join</c>: takes the free seat of a hosted match whose id the host handed over.</summary>
public sealed record JoinMatchRequest([property: Text(1, Limits.MatchmakingIdLength)] string MatchId);

/// <summary>A match the backend knows: its id, how it was made ("single", "hosted", "queue"), who started it and its players.</summary>
public sealed record MatchRecord(string MatchId, string Mode, string HostId, List<string> Players);

/// <summary>The match modes a client may start.</summary>
public static class MatchModes
{
    /// <summary>A single-player match: its one player books it.</summary>
    public const string Single = "single";

    /// <summary>A host/join match: the host starts it and the joiner joins with its id.</summary>
    public const string Hosted = "hosted";

    /// <summary>A match formed by the matchmaking queue (never started by a client).</summary>
    public const string Queue = "queue";
}
