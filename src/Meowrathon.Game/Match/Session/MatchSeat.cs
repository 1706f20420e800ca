using Meowrathon.Contracts;

namespace Meowrathon.Game.Match.Session;

/// <summary>
/// This player's seat in a match as the backend knows it: how the match was made, the key of its
/// registration (kept across retries, so a lost answer still names the same match), and, once known,
/// the match id. A queue match is registered by the matchmaking service; a joiner learns the id from
/// the host and then joins.
/// </summary>
public sealed record MatchSeat(string Mode, string? OpponentId, string RegistrationKey, string? MatchId, bool Registered)
{
    /// <summary>The mode of the side that joins a hosted match.</summary>
    public const string Joined = "joined";

    /// <summary>A single-player match, not registered yet.</summary>
    public static MatchSeat Single() => new(MatchModes.Single, null, RequestKeys.New(), null, false);

    /// <summary>The host's seat of a host/join match, only <paramref name="opponentId"/> may join when given.</summary>
    public static MatchSeat Hosted(string? opponentId) => new(MatchModes.Hosted, opponentId, RequestKeys.New(), null, false);

    /// <summary>The joiner's seat, whose match id arrives from the host.</summary>
    public static MatchSeat Joining(string? matchId) => new(Joined, null, RequestKeys.New(), matchId, false);

    /// <summary>A match of the matchmaking queue: registered when it was formed.</summary>
    public static MatchSeat Queue(string matchId) => new(MatchModes.Queue, null, RequestKeys.New(), matchId, true);

    /// <summary>True when a registration can be sent now (a joiner needs the host's match id first).</summary>
    public bool CanRegister => !Registered && (Mode is MatchModes.Single or MatchModes.Hosted || (Mode == Joined && MatchId != null));
}
