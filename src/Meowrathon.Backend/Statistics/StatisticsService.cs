using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;

namespace Meowrathon.Backend.Statistics;

/// <summary>
/// Player statistics and the leaderboards ranked on them. Equal values rank by who reached the
/// value first, then by player id, so a leaderboard reads the same every time.
/// </summary>
public sealed class StatisticsService(Database database, TitleConfig title)
{
    /// <summary>All coins booked, bonuses included.</summary>
    public const string TotalCoins = "total_coins";
    /// <summary>The most coins of one match (a continued match counts as one).</summary>
    public const string BestMatch = "best_match";
    /// <summary>Matches booked.</summary>
    public const string MatchesPlayed = "matches_played";

    private const long MaxValue = int.MaxValue;

    /// <summary>Adds to a statistic inside the caller's transaction (capped at the 32-bit maximum).</summary>
    public static Task AddAsync(DbSession db, string playerId, string statistic, long delta, long now)
        => db.ExecuteAsync(
            """
            INSERT INTO statistics (player_id, stat_name, stat_value, reached_at) VALUES (@p, @n, @v, @t)
            ON CONFLICT (player_id, stat_name) DO UPDATE SET
                stat_value = CASE WHEN statistics.stat_value + excluded.stat_value > @max THEN @max
                                  ELSE statistics.stat_value + excluded.stat_value END,
                reached_at = CASE WHEN excluded.stat_value = 0 THEN statistics.reached_at ELSE excluded.reached_at END
            """, ("@p", playerId), ("@n", statistic), ("@v", Math.Min(delta, MaxValue)), ("@t", now), ("@max", MaxValue));

    /// <summary>
    /// Books a match into the statistics in one statement: adds to total coins and matches
    /// played, and raises the best match to the match's coins.
    /// </summary>
    public static Task BookMatchAsync(DbSession db, string playerId, long coinsAdded, long matchCoins, long matchesAdded, long now)
        => db.ExecuteAsync(BookMatchSql, BookMatchArgs(playerId, coinsAdded, matchCoins, matchesAdded, now));

    /// <summary>Queues the statement of <see cref="BookMatchAsync"/> to go with the session's next statements.</summary>
    public static void QueueBookMatch(DbSession db, string playerId, long coinsAdded, long matchCoins, long matchesAdded, long now)
        => db.Queue(BookMatchSql, BookMatchArgs(playerId, coinsAdded, matchCoins, matchesAdded, now));

    private const string BookMatchSql =
        """
        INSERT INTO statistics (player_id, stat_name, stat_value, reached_at)
        VALUES (@p, @total, @coins, @t), (@p, @best, @match, @t), (@p, @played, @matches, @t)
        ON CONFLICT (player_id, stat_name) DO UPDATE SET
            stat_value = CASE
                WHEN excluded.stat_name = @best THEN
                    CASE WHEN excluded.stat_value > statistics.stat_value THEN excluded.stat_value ELSE statistics.stat_value END
                WHEN statistics.stat_value + excluded.stat_value > @max THEN @max
                ELSE statistics.stat_value + excluded.stat_value END,
            reached_at = CASE
                WHEN excluded.stat_name = @best AND excluded.stat_value > statistics.stat_value THEN excluded.reached_at
                WHEN excluded.stat_name <> @best AND excluded.stat_value <> 0 THEN excluded.reached_at
                ELSE statistics.reached_at END
        """;

    private static (string, object?)[] BookMatchArgs(string playerId, long coinsAdded, long matchCoins, long matchesAdded, long now)
        => [("@p", playerId), ("@total", TotalCoins), ("@best", BestMatch), ("@played", MatchesPlayed),
            ("@coins", Math.Min(coinsAdded, MaxValue)), ("@match", Math.Min(matchCoins, MaxValue)), ("@matches", matchesAdded),
            ("@t", now), ("@max", MaxValue)];

    /// <summary>A page of a leaderboard: positions from <paramref name="start"/>, at most <paramref name="count"/>.</summary>
    public async Task<List<LeaderboardEntry>> LeaderboardAsync(string statistic, long start, long count, CancellationToken cancellationToken)
    {
        if (!title.LeaderboardStatistics.Contains(statistic))
            throw new ApiException(ApiErrorCode.NotFound, $"No leaderboard for the statistic \"{statistic}\"");
        // The page is cut from the ranking index first and only then joined with the names, so
        // a read costs the same however many players the board has.
        var rows = await database.ReadAsync(db => db.QueryAsync(
            """
            SELECT s.player_id, p.display_name, s.stat_value
            FROM (SELECT player_id, stat_value, reached_at FROM statistics WHERE stat_name = @n
                  ORDER BY stat_value DESC, reached_at ASC, player_id ASC LIMIT @count OFFSET @start) s
            JOIN players p ON p.player_id = s.player_id
            ORDER BY s.stat_value DESC, s.reached_at ASC, s.player_id ASC
            """,
            r => (Player: r.GetString(0), Name: r.IsDBNull(1) ? null : r.GetString(1), Value: r.GetInt64(2)),
            ("@n", statistic), ("@count", count), ("@start", start)), cancellationToken);
        return rows.Select((r, i) => new LeaderboardEntry(start + i, r.Player, r.Name, (int)r.Value)).ToList();
    }

    /// <summary>One leaderboard row.</summary>
    public sealed record LeaderboardEntry(long Position, string PlayerId, string? DisplayName, int StatValue);
}
