using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Requests;
using Meowrathon.Contracts;

namespace Meowrathon.Backend.Matches;

/// <summary>
/// Single-player and host/join matches register here when they start; the queue's matches are
/// recorded when they are formed. The server's clock gives each seat its start, which bounds
/// what a booking of the match may claim.
/// </summary>
public sealed class MatchService(Database database, TitleConfig title, BackendOptions options, KeyedWrites writes)
{
    private long Now => options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Records a match that the caller starts now: single-player, or hosted for one player to join.</summary>
    public Task<MatchRecord> StartAsync(Session caller, string mode, string? opponentId, KeyedRequest? key, CancellationToken cancellationToken)
    {
        var seats = mode switch
        {
            MatchModes.Single => 1,
            MatchModes.Hosted => 2,
            _ => throw ApiException.Invalid($"`mode` must be \"{MatchModes.Single}\" or \"{MatchModes.Hosted}\""),
        };
        if (opponentId is not null && mode != MatchModes.Hosted)
            throw ApiException.Invalid("`opponentId` names the other player of a hosted match only");
        if (opponentId == caller.PlayerId)
            throw ApiException.Invalid("`opponentId` must be another player");
        return writes.WriteAsync(caller.PlayerId, key, async db =>
        {
            var now = Now;
            var matchId = MatchIds.New(now);
            await MatchSeats.OpenAsync(db, matchId, mode, caller.PlayerId, seats, opponentId, [caller.PlayerId], now);
            return new MatchRecord(matchId, mode, caller.PlayerId, [caller.PlayerId]);
        }, cancellationToken);
    }

    /// <summary>
    /// Seats the caller in a hosted match: only while it has a free seat, within the join window
    /// after its start, and only the named opponent when the host named one. Joining again
    /// answers the match as it is.
    /// </summary>
    public Task<MatchRecord> JoinAsync(Session caller, string matchId, CancellationToken cancellationToken)
        => database.WriteAsync(async db =>
        {
            var now = Now;
            // The match row's lock orders joiners of one match across nodes.
            var match = await db.QueryFirstAsync(
                "SELECT mode, host_id, seats, opponent_id, started_at FROM matches WHERE match_id = @m" + (db.IsPostgres ? " FOR UPDATE" : ""),
                r => new { Mode = r.GetString(0), Host = r.GetString(1), Seats = r.GetInt64(2), Opponent = r.IsDBNull(3) ? null : r.GetString(3), Started = r.GetInt64(4) },
                ("@m", matchId));
            if (match is null || match.Started < now - LifetimeMs)
                throw new ApiException(ApiErrorCode.MatchNotFound, "There is no such match");
            var players = await PlayersAsync(db, matchId);
            if (!players.Contains(caller.PlayerId))
            {
                if (match.Mode != MatchModes.Hosted)
                    throw new ApiException(ApiErrorCode.MatchClosed, "Only a hosted match can be joined");
                if (match.Opponent is not null && match.Opponent != caller.PlayerId)
                    throw new ApiException(ApiErrorCode.MatchClosed, "This match was started for another player");
                if (players.Count >= match.Seats)
                    throw new ApiException(ApiErrorCode.MatchClosed, "This match is full");
                if (now - match.Started > title.Matches.JoinWindowSeconds * 1000L)
                    throw new ApiException(ApiErrorCode.MatchClosed, "This match started too long ago to be joined");
                await MatchSeats.TakeAsync(db, matchId, caller.PlayerId, now);
                players.Add(caller.PlayerId);
            }
            return new MatchRecord(matchId, match.Mode, match.Host, players);
        }, cancellationToken);

    /// <summary>Forgets matches past their lifetime, with their seats.</summary>
    public Task<int> ForgetOldAsync(CancellationToken cancellationToken = default)
        => database.WriteAsync(async db =>
        {
            var before = Now - LifetimeMs;
            await db.ExecuteAsync("DELETE FROM match_players WHERE match_id IN (SELECT match_id FROM matches WHERE started_at < @before)",
                ("@before", before));
            return await db.ExecuteAsync("DELETE FROM matches WHERE started_at < @before", ("@before", before));
        }, cancellationToken);

    private long LifetimeMs => title.Matches.LifetimeDays * 86_400_000L;

    private static Task<List<string>> PlayersAsync(DbSession db, string matchId)
        => db.QueryAsync("SELECT player_id FROM match_players WHERE match_id = @m ORDER BY joined_at, player_id", r => r.GetString(0), ("@m", matchId));
}
