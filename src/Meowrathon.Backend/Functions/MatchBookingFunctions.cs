using System.Globalization;
using System.Text.Json;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Statistics;

namespace Meowrathon.Backend.Functions;

/// <summary>
/// "saveMatchData" books a match's coins to the player and its statistics; "awardAfterAd"
/// grants the bonus after a rewarded advert, once per booking.
/// </summary>
public sealed class MatchBookingFunctions(Database database, TitleConfig title, BackendOptions options)
{
    /// <summary>The reward type of the bonus-coin advert.</summary>
    public const string CoinsBoost = "coinsBoost";

    private readonly TimeProvider _time = options.TimeProvider;

    /// <summary>
    /// Books coins (and fish) of a match. A booking with <c>isAdditionalCoins</c> adds the coins
    /// collected after a continuation on top of the player's last booking: the same match, so
    /// no new match is counted and its best-match figure grows.
    /// </summary>
    public async Task<object> SaveMatchDataAsync(FunctionCall call)
    {
        var p = call.Parameter;
        var coins = OneInteger(p, "coins", title.Booking.MaxCoins);
        var fishes = OneInteger(p, "fishes", title.Booking.MaxFishes);
        var mapName = p.String("mapName", 1, 64);
        var additional = p.OptionalBool("isAdditionalCoins") ?? false;
        if (!title.Booking.Maps.Contains(mapName))
            throw ApiException.Function($"saveMatchData: unknown map \"{mapName}\"");
        var playerId = call.Caller.PlayerId;

        var matchCoins = await database.WriteAsync(async db =>
        {
            var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            // Crediting first takes the player's balance row lock, which orders this player's
            // bookings even when two nodes take them at once.
            await EconomyService.CreditAsync(db, playerId, "CO", coins);
            if (fishes > 0) await EconomyService.CreditAsync(db, playerId, "FI", fishes);
            long total;
            if (additional)
            {
                var last = await LastBookingAsync(db, playerId)
                    ?? throw ApiException.Function("saveMatchData: there is no earlier booking to add coins to");
                total = last.Coins + coins;
                await db.ExecuteAsync("UPDATE bookings SET coins = @c, fishes = fishes + @f WHERE player_id = @p AND booking_no = @n",
                    ("@c", total), ("@f", fishes), ("@p", playerId), ("@n", last.Number));
            }
            else
            {
                await db.ExecuteAsync(
                    """
                    INSERT INTO bookings (player_id, booking_no, map_name, coins, fishes, created_at)
                    SELECT @p, COALESCE(MAX(booking_no), 0) + 1, @m, @c, @f, @t FROM bookings WHERE player_id = @p
                    """, ("@p", playerId), ("@m", mapName), ("@c", coins), ("@f", fishes), ("@t", now));
                total = coins;
            }
            await StatisticsService.BookMatchAsync(db, playerId, coins, total, additional ? 0 : 1, now);
            return total;
        }, call.Cancellation);
        return new Dictionary<string, object> { ["bookedCoins"] = coins, ["matchCoins"] = matchCoins };
    }

    /// <summary>Grants the bonus coins of the player's last booking, once; answers {"Data": JSON text}.</summary>
    public async Task<object> AwardAfterAdAsync(FunctionCall call)
    {
        var rewardType = call.Parameter.String("rewardType", 1, 64);
        if (rewardType != CoinsBoost)
            throw ApiException.Function($"awardAfterAd: unknown reward type \"{rewardType}\"");
        var playerId = call.Caller.PlayerId;

        var (bonus, total) = await database.WriteAsync(async db =>
        {
            var last = await LastBookingAsync(db, playerId)
                ?? throw ApiException.Function("awardAfterAd: there is no match to reward");
            if (last.Bonus is not null)
                throw ApiException.Function("awardAfterAd: the bonus for this match was already granted");
            var rules = title.AdBonus;
            var bonus = Math.Clamp((long)Math.Floor(last.Coins * rules.Multiplier), rules.Minimum, rules.Maximum);
            var claimed = await db.ExecuteAsync(
                "UPDATE bookings SET bonus = @b WHERE player_id = @p AND booking_no = @n AND bonus IS NULL",
                ("@b", bonus), ("@p", playerId), ("@n", last.Number));
            if (claimed == 0)
                throw ApiException.Function("awardAfterAd: the bonus for this match was already granted");
            var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            await EconomyService.CreditAsync(db, playerId, "CO", bonus);
            await StatisticsService.AddAsync(db, playerId, StatisticsService.TotalCoins, bonus, now);
            return (bonus, last.Coins + bonus);
        }, call.Cancellation);

        var data = JsonSerializer.Serialize(new { rewardedCoins = (int)bonus, totalCoins = (int)Math.Min(total, int.MaxValue) });
        return new Dictionary<string, string> { ["Data"] = data };
    }

    private static async Task<Booking?> LastBookingAsync(DbSession db, string playerId)
        => await db.QueryFirstAsync(
            "SELECT booking_no, coins, bonus FROM bookings WHERE player_id = @p ORDER BY booking_no DESC LIMIT 1",
            r => new Booking(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2)), ("@p", playerId));

    private sealed record Booking(long Number, long Coins, long? Bonus);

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
