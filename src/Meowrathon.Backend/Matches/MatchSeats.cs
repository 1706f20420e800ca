using Meowrathon.Backend.Data;

namespace Meowrathon.Backend.Matches;

/// <summary>
/// Match records and their seats inside the caller's transaction. A player holds at most one
/// open seat: taking a seat closes the player's open one at that moment, so the time spans of a
/// player's seats never overlap and what their bookings may claim adds up to at most their time.
/// </summary>
public static class MatchSeats
{
    /// <summary>Records a match and seats its first players.</summary>
    public static async Task OpenAsync(DbSession db, string matchId, string mode, string hostId, int seats, string? opponentId,
        IEnumerable<string> players, long now)
    {
        await db.ExecuteAsync(
            "INSERT INTO matches (match_id, mode, host_id, seats, opponent_id, started_at) VALUES (@m, @mode, @h, @s, @o, @t)",
            ("@m", matchId), ("@mode", mode), ("@h", hostId), ("@s", (long)seats), ("@o", opponentId), ("@t", now));
        foreach (var player in players)
            await TakeAsync(db, matchId, player, now);
    }

    /// <summary>Seats a player in a recorded match, closing the player's open seat.</summary>
    public static async Task TakeAsync(DbSession db, string matchId, string playerId, long now)
    {
        await db.ExecuteAsync("UPDATE match_players SET closed_at = @t WHERE player_id = @p AND closed_at IS NULL",
            ("@t", now), ("@p", playerId));
        await db.ExecuteAsync("INSERT INTO match_players (match_id, player_id, joined_at, closed_at) VALUES (@m, @p, @t, NULL)",
            ("@m", matchId), ("@p", playerId), ("@t", now));
    }

    /// <summary>Records the matches the queue formed, each with its two players (one pass, many matches).</summary>
    public static async Task OpenQueueMatchesAsync(DbSession db, IReadOnlyList<(string MatchId, string First, string Second)> pairs, long now)
    {
        if (pairs.Count == 0) return;
        if (!db.IsPostgres)
        {
            foreach (var (matchId, first, second) in pairs)
                await OpenAsync(db, matchId, Contracts.MatchModes.Queue, first, 2, null, [first, second], now);
            return;
        }
        // One statement per step for the whole pass: a pass can form thousands of matches.
        var ids = pairs.Select(p => p.MatchId).ToArray();
        var seatMatches = pairs.SelectMany(p => new[] { p.MatchId, p.MatchId }).ToArray();
        var seatPlayers = pairs.SelectMany(p => new[] { p.First, p.Second }).ToArray();
        await db.ExecuteAsync(
            """
            INSERT INTO matches (match_id, mode, host_id, seats, opponent_id, started_at)
            SELECT u.match_id, @mode, u.host_id, 2, NULL, @t FROM unnest(@ids, @hosts) AS u(match_id, host_id)
            """, ("@mode", Contracts.MatchModes.Queue), ("@ids", ids), ("@hosts", pairs.Select(p => p.First).ToArray()), ("@t", now));
        await db.ExecuteAsync("UPDATE match_players SET closed_at = @t WHERE closed_at IS NULL AND player_id = ANY(@players)",
            ("@t", now), ("@players", seatPlayers));
        await db.ExecuteAsync(
            """
            INSERT INTO match_players (match_id, player_id, joined_at, closed_at)
            SELECT u.match_id, u.player_id, @t, NULL FROM unnest(@matches, @players) AS u(match_id, player_id)
            """, ("@matches", seatMatches), ("@players", seatPlayers), ("@t", now));
    }
}
