using System.Globalization;
using System.Text.Json;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Requests;
using Meowrathon.Backend.Statistics;

namespace Meowrathon.Backend.Functions;

/// <summary>
/// "saveMatchData" books a match's coins to the player and its statistics; "awardAfterAd"
/// grants the bonus after a rewarded advert, once per booking. A booking names a match the
/// backend registered and claims at most what that match could have yielded in the time of the
/// player's seat; every refusal changes nothing, statistics included.
/// </summary>
public sealed class MatchBookingFunctions(TitleConfig title, BackendOptions options, KeyedWrites writes)
{
    /// <summary>The reward type of the bonus-coin advert.</summary>
    public const string CoinsBoost = "coinsBoost";

    private readonly TimeProvider _time = options.TimeProvider;

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Books coins (and fish) of a match. A booking with <c>isAdditionalCoins</c> adds the coins
    /// collected after a continuation on top of the player's booking of the same match: no new
    /// match is counted and its best-match figure grows.
    /// </summary>
    public async Task<object> SaveMatchDataAsync(FunctionCall call)
    {
        var p = call.Parameter;
        var coins = OneInteger(p, "coins", title.Booking.MaxCoins);
        var fishes = OneInteger(p, "fishes", title.Booking.MaxFishes);
        var mapName = p.String("mapName", 1, 64);
        var additional = p.OptionalBool("isAdditionalCoins") ?? false;
        var matchId = p.OptionalString("matchId", 1, Contracts.Limits.MatchmakingIdLength);
        if (!title.Booking.Maps.Contains(mapName))
            throw ApiException.Function($"saveMatchData: unknown map \"{mapName}\"");
        if (matchId is null && !options.UnregisteredBookings)
            throw ApiException.Function("saveMatchData: `matchId` is required (the id of match/start, match/join or the matchmaking match)");
        var playerId = call.Caller.PlayerId;
        var key = call.Key;

        // The first booking of a match is the one row of its effect, found again by (match,
        // seat): it keeps its own request key, so nothing else is written beside it.
        var matchCoins = matchId is not null && !additional && key is not null
            ? await writes.WriteKeptAsync(playerId, key, db => BookMatchAsync(db, playerId, matchId, mapName, coins, fishes, false, Now, key),
                call.Cancellation)
            : await writes.WriteAsync(playerId, key, db => matchId is null
                ? BookUnregisteredAsync(db, playerId, mapName, coins, fishes, additional, Now)
                : BookMatchAsync(db, playerId, matchId, mapName, coins, fishes, additional, Now, key), call.Cancellation);
        return new Dictionary<string, object> { ["bookedCoins"] = coins, ["matchCoins"] = matchCoins };
    }

    // Books coins, fish and statistics of a registered match; answers the match's coins after this
    // booking. A first booking only queues its statements: they are all sent in one round trip,
    // and only a refusal reads anything. A first booking keeps its request key on its row.
    private async Task<long> BookMatchAsync(DbSession db, string playerId, string matchId, string mapName, long coins, long fishes,
        bool additional, long now, KeyedRequest? key)
    {
        // Crediting first takes the player's balance row lock, which orders this player's
        // bookings even when two nodes take them at once; a refusal below rolls it back.
        EconomyService.QueueCredit(db, playerId, "CO", coins);
        if (fishes > 0) EconomyService.QueueCredit(db, playerId, "FI", fishes);
        long total;
        if (additional) total = await ContinueAsync(db, playerId, matchId, coins, fishes, now, key);
        else
        {
            QueueFirstBooking(db, playerId, matchId, mapName, coins, fishes, now, key);
            total = coins;
        }
        StatisticsService.QueueBookMatch(db, playerId, coins, total, additional ? 0 : 1, now);
        return total;
    }

    // The first booking in one statement: it is written only where the caller holds a seat of a
    // live match, has not booked it, and claims no more than the seat's time allows (the same rule
    // as Allowance: coins <= rate x seconds). With a request key the row keeps the key and the
    // answer, unless a live key of another write is the same. When nothing was written the
    // refusal says why (or gives the kept answer to a repeat). Without a key the key's values are
    // empty texts rather than nulls: typed alike, keyed and unkeyed bookings share one prepared
    // statement on PostgreSQL (with nulls against texts, keyed bookings measured 0.6 to 0.7 of the
    // unkeyed ones, as if each call of the second kind on a connection went unprepared).
    private void QueueFirstBooking(DbSession db, string playerId, string matchId, string mapName, long coins, long fishes, long now,
        KeyedRequest? key)
        => db.Queue(
            """
            INSERT INTO bookings (player_id, booking_no, map_name, coins, fishes, created_at, match_id,
                request_key, request_fingerprint, request_answer)
            SELECT @p, (SELECT COALESCE(MAX(booking_no), 0) + 1 FROM bookings WHERE player_id = @p), @m, @c, @f, @t, @match,
                NULLIF(@rk, ''), NULLIF(@rf, ''), NULLIF(@ra, '')
            FROM match_players mp JOIN matches x ON x.match_id = mp.match_id
            WHERE mp.match_id = @match AND mp.player_id = @p AND x.started_at >= @oldest
              AND @c * 1000.0 <= ((CASE WHEN mp.closed_at IS NOT NULL AND mp.closed_at < @t THEN mp.closed_at ELSE @t END) - mp.joined_at) * @coinRate
              AND @f * 1000.0 <= ((CASE WHEN mp.closed_at IS NOT NULL AND mp.closed_at < @t THEN mp.closed_at ELSE @t END) - mp.joined_at) * @fishRate
              AND NOT EXISTS (SELECT 1 FROM bookings b WHERE b.match_id = @match AND b.player_id = @p)
              AND NOT EXISTS (SELECT 1 FROM request_keys k WHERE k.player_id = @p AND k.request_key = @rk AND k.created_at > @keysFrom)
            ON CONFLICT DO NOTHING
            """,
            [("@p", playerId), ("@m", mapName), ("@c", coins), ("@f", fishes), ("@t", now), ("@match", matchId),
                ("@oldest", now - title.Matches.LifetimeDays * 86_400_000L),
                ("@coinRate", title.Booking.CoinsPerSecond), ("@fishRate", title.Booking.FishPerSecond),
                ("@rk", key?.Key ?? ""), ("@rf", key?.Fingerprint ?? ""), ("@ra", key is null ? "" : KeyedWrites.AnswerText(coins)),
                ("@keysFrom", now - (long)options.RequestKeyLifetime.TotalMilliseconds)],
            booked => booked == 1 ? Task.CompletedTask : RefuseFirstBookingAsync(db, playerId, matchId, coins, fishes, now, key));

    // A first booking was not written: reads the booking and the seat to tell why.
    private async Task RefuseFirstBookingAsync(DbSession db, string playerId, string matchId, long coins, long fishes, long now,
        KeyedRequest? key)
    {
        var booking = await BookingAsync(db, playerId, matchId);
        // A repeat of the request that booked the match: its first answer, even once the match is forgotten.
        if (booking is not null) KeyedWrites.ReplayIfKept(key, booking.RequestKey, booking.RequestFingerprint, booking.RequestAnswer);
        var seat = await SeatAsync(db, playerId, matchId, now);
        if (booking is not null)
            throw new ApiException(ApiErrorCode.AlreadyBooked, "You already booked this match");
        var (coinLimit, fishLimit) = Allowance(seat.Joined, Math.Min(now, seat.Closed ?? now));
        RequireWithin(coins, fishes, coinLimit, fishLimit);
        // Within its limits and not booked: the only rule left is the key, live for another write.
        if (key is not null) throw KeyedWrites.KeyReused();
        throw new InvalidOperationException("A first booking within its limits was not written");
    }

    // The coins of a continuation, added to the player's booking of the match; answers the match's coins.
    private async Task<long> ContinueAsync(DbSession db, string playerId, string matchId, long coins, long fishes, long now, KeyedRequest? key)
    {
        var seat = await SeatAsync(db, playerId, matchId, now);
        var booking = await BookingAsync(db, playerId, matchId);
        var (coinLimit, fishLimit) = Allowance(seat.Joined, Math.Min(now, seat.Closed ?? now));
        if (booking is null)
            throw new ApiException(ApiErrorCode.NotBookedYet, "Book the match before the coins of its continuation");
        RefuseBookingKey(booking, key);
        if (booking.ContinuedAt is not null || booking.Bonus is not null)
            throw new ApiException(ApiErrorCode.AlreadyBooked, "This match already had its reward (a continuation or a bonus)");
        // The continuation is bounded with the first part: together they claim at most what the
        // whole seat could have yielded, which for a first booking at its limit is exactly the
        // time since that booking, and keeps a late delivery of both bookings whole.
        var total = booking.Coins + coins;
        RequireWithin(total, booking.Fishes + fishes, coinLimit, fishLimit);
        var claimed = await db.ExecuteAsync(
            """
            UPDATE bookings SET coins = @c, fishes = fishes + @f, continued_at = @t
            WHERE player_id = @p AND booking_no = @n AND continued_at IS NULL AND bonus IS NULL
            """, ("@c", total), ("@f", fishes), ("@t", now), ("@p", playerId), ("@n", booking.Number));
        if (claimed == 0)
            throw new ApiException(ApiErrorCode.AlreadyBooked, "This match already had its reward (a continuation or a bonus)");
        return total;
    }

    // The old path, for a game that does not register its matches (only with UnregisteredBookings).
    private static async Task<long> BookUnregisteredAsync(DbSession db, string playerId, string mapName, long coins, long fishes, bool additional, long now)
    {
        await EconomyService.CreditAsync(db, playerId, "CO", coins);
        if (fishes > 0) await EconomyService.CreditAsync(db, playerId, "FI", fishes);
        var total = await BookWithoutMatchAsync(db, playerId, mapName, coins, fishes, additional, now);
        await StatisticsService.BookMatchAsync(db, playerId, coins, total, additional ? 0 : 1, now);
        return total;
    }

    private static async Task<long> BookWithoutMatchAsync(DbSession db, string playerId, string mapName, long coins, long fishes, bool additional, long now)
    {
        if (!additional)
        {
            await db.ExecuteAsync(
                """
                INSERT INTO bookings (player_id, booking_no, map_name, coins, fishes, created_at)
                SELECT @p, COALESCE(MAX(booking_no), 0) + 1, @m, @c, @f, @t FROM bookings WHERE player_id = @p
                """, ("@p", playerId), ("@m", mapName), ("@c", coins), ("@f", fishes), ("@t", now));
            return coins;
        }
        var last = await LastBookingAsync(db, playerId)
            ?? throw new ApiException(ApiErrorCode.NotBookedYet, "saveMatchData: there is no earlier booking to add coins to");
        await db.ExecuteAsync("UPDATE bookings SET coins = @c, fishes = fishes + @f WHERE player_id = @p AND booking_no = @n",
            ("@c", last.Coins + coins), ("@f", fishes), ("@p", playerId), ("@n", last.Number));
        return last.Coins + coins;
    }

    /// <summary>
    /// Grants the bonus coins of a booking once: of the match named by <c>matchId</c>, or of the
    /// player's last booking. Answers {"Data": JSON text}.
    /// </summary>
    public async Task<object> AwardAfterAdAsync(FunctionCall call)
    {
        var rewardType = call.Parameter.String("rewardType", 1, 64);
        var matchId = call.Parameter.OptionalString("matchId", 1, Contracts.Limits.MatchmakingIdLength);
        if (rewardType != CoinsBoost)
            throw ApiException.Function($"awardAfterAd: unknown reward type \"{rewardType}\"");
        var playerId = call.Caller.PlayerId;

        var (bonus, total) = await writes.WriteAsync(playerId, call.Key, async db =>
        {
            var now = Now;
            Booking? booking;
            if (matchId is null)
            {
                booking = await LastBookingAsync(db, playerId)
                    ?? throw new ApiException(ApiErrorCode.NotBookedYet, "awardAfterAd: there is no match to reward");
            }
            else
            {
                booking = await BookingAsync(db, playerId, matchId);
                if (booking is null)
                {
                    await SeatAsync(db, playerId, matchId, now);
                    throw new ApiException(ApiErrorCode.NotBookedYet, "awardAfterAd: book the match before its bonus");
                }
            }
            RefuseBookingKey(booking, call.Key);
            if (booking.Bonus is not null || booking.ContinuedAt is not null)
                throw new ApiException(ApiErrorCode.AlreadyBooked, "awardAfterAd: this match already had its reward (a continuation or a bonus)");
            if (now - booking.Created > title.AdBonus.WindowSeconds * 1000L)
                throw new ApiException(ApiErrorCode.BookingTooOld, "awardAfterAd: the bonus of this match can no longer be claimed");
            var rules = title.AdBonus;
            var bonus = Math.Clamp((long)Math.Floor(booking.Coins * rules.Multiplier), rules.Minimum, rules.Maximum);
            // Never more than the match itself could have yielded by its booking.
            if (booking.Joined is { } joined)
                bonus = Math.Min(bonus, Allowance(joined, Math.Min(booking.Created, booking.Closed ?? booking.Created)).Coins);
            var claimed = await db.ExecuteAsync(
                "UPDATE bookings SET bonus = @b WHERE player_id = @p AND booking_no = @n AND bonus IS NULL AND continued_at IS NULL",
                ("@b", bonus), ("@p", playerId), ("@n", booking.Number));
            if (claimed == 0)
                throw new ApiException(ApiErrorCode.AlreadyBooked, "awardAfterAd: this match already had its reward (a continuation or a bonus)");
            await EconomyService.CreditAsync(db, playerId, "CO", bonus);
            await StatisticsService.AddAsync(db, playerId, StatisticsService.TotalCoins, bonus, now);
            return (bonus, booking.Coins + bonus);
        }, call.Cancellation);

        var data = JsonSerializer.Serialize(new { rewardedCoins = (int)bonus, totalCoins = (int)Math.Min(total, int.MaxValue) });
        return new Dictionary<string, string> { ["Data"] = data };
    }

    // The caller's seat in a match; refuses an unknown (or forgotten) match and a match of others.
    private async Task<Seat> SeatAsync(DbSession db, string playerId, string matchId, long now)
    {
        var started = await db.ScalarLongAsync("SELECT started_at FROM matches WHERE match_id = @m", ("@m", matchId));
        if (started is null || started < now - title.Matches.LifetimeDays * 86_400_000L)
            throw new ApiException(ApiErrorCode.MatchNotFound, "There is no such match");
        return await db.QueryFirstAsync("SELECT joined_at, closed_at FROM match_players WHERE match_id = @m AND player_id = @p",
                r => new Seat(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetInt64(1)), ("@m", matchId), ("@p", playerId))
            ?? throw new ApiException(ApiErrorCode.NotInMatch, "You are not a player of this match");
    }

    // The key a booking keeps is that booking's: sent with another request of its match, it is refused.
    private static void RefuseBookingKey(Booking booking, KeyedRequest? key)
    {
        if (key is not null && booking.RequestKey == key.Key) throw KeyedWrites.KeyReused();
    }

    // What a seat could have yielded from its start to its end, by the game's fastest rates.
    private (long Coins, long Fish) Allowance(long from, long to)
    {
        var seconds = Math.Max(0, to - from) / 1000.0;
        return ((long)Math.Floor(title.Booking.CoinsPerSecond * seconds), (long)Math.Floor(title.Booking.FishPerSecond * seconds));
    }

    private static void RequireWithin(long coins, long fishes, long coinLimit, long fishLimit)
    {
        if (coins > coinLimit || fishes > fishLimit)
            throw new ApiException(ApiErrorCode.OverMatchLimit, string.Create(CultureInfo.InvariantCulture,
                $"This match could have yielded at most {coinLimit} coins and {fishLimit} fish so far"));
    }

    private const string BookingColumns =
        "b.booking_no, b.coins, b.fishes, b.bonus, b.continued_at, b.created_at, mp.joined_at, mp.closed_at, "
        + "b.request_key, b.request_fingerprint, b.request_answer FROM bookings b "
        + "LEFT JOIN match_players mp ON mp.match_id = b.match_id AND mp.player_id = b.player_id";

    private static Task<Booking?> BookingAsync(DbSession db, string playerId, string matchId)
        => db.QueryFirstAsync("SELECT " + BookingColumns + " WHERE b.player_id = @p AND b.match_id = @m", ReadBooking, ("@p", playerId), ("@m", matchId));

    private static Task<Booking?> LastBookingAsync(DbSession db, string playerId)
        => db.QueryFirstAsync("SELECT " + BookingColumns + " WHERE b.player_id = @p ORDER BY b.booking_no DESC LIMIT 1", ReadBooking, ("@p", playerId));

    private static Booking? ReadBooking(System.Data.Common.DbDataReader r)
    {
        long? Nullable(int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
        string? Text(int i) => r.IsDBNull(i) ? null : r.GetString(i);
        return new Booking(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), Nullable(3), Nullable(4), r.GetInt64(5), Nullable(6), Nullable(7),
            Text(8), Text(9), Text(10));
    }

    private sealed record Seat(long Joined, long? Closed);

    private sealed record Booking(long Number, long Coins, long Fishes, long? Bonus, long? ContinuedAt, long Created, long? Joined, long? Closed,
        string? RequestKey, string? RequestFingerprint, string? RequestAnswer);

    /// <summary>Reads a one-element integer array such as <c>"coins": [12]</c>, within 0 and <paramref name="max"/>.</summary>
    private static long OneInteger(RequestBody body, string member, long max)
    {
        if (body.Optional(member) is not { } value)
            throw ApiException.Function($"saveMatchData: `{member}` is required");
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 1)
            throw ApiException.Function($"saveMatchData: `{member}` must be an array of one integer");
        var element = value[0];
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out var number))
            throw ApiException.Function($"saveMatchData: `{member}` must be an array of one integer");
        if (number < 0 || number > max)
            throw ApiException.Function(string.Create(CultureInfo.InvariantCulture, $"saveMatchData: `{member}` must be between 0 and {max}"));
        return number;
    }
}
