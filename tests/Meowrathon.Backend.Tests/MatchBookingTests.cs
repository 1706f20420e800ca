using System.Text.Json;
using Meowrathon.Backend.Tests.Infrastructure;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

/// <summary>Bookings of matches the backend knows: what legitimate flows book, and what a made-up or repeated booking gets.</summary>
public abstract class MatchBookingTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    /// <summary>What a refused request must leave as it was: the balances and the player's three statistics.</summary>
    private static async Task<string> StandingAsync(TestPlayer player)
    {
        var inventory = (await player.PostAsync("inventory/get")).Ok().GetProperty("balances").GetRawText();
        var statistics = new List<string>();
        foreach (var statistic in new[] { "total_coins", "best_match", "matches_played" })
        {
            var board = (await player.PostAsync("leaderboard/get", new { statisticName = statistic, maxResults = 100 })).Ok().GetProperty("entries");
            var mine = board.EnumerateArray().Where(e => e.GetProperty("playerId").GetString() == player.PlayerId)
                .Select(e => e.GetProperty("statValue").GetInt32()).FirstOrDefault();
            statistics.Add($"{statistic}={mine}");
        }
        return inventory + " " + string.Join(" ", statistics);
    }

    /// <summary>Each case prepares a player (often with a booking that succeeds) and answers the request that must be refused.</summary>
    private static readonly Dictionary<string, Func<TestPlayer, BackendServer, Task<Func<Task<ApiAnswer>>>>> Cases = new()
    {
        ["the same match booked again"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(Minute);
            (await p.BookMatchAsync(match, 100, requestKey: Contracts.RequestKeys.New())).Ok();
            return () => p.BookMatchAsync(match, 100, requestKey: Contracts.RequestKeys.New());
        },
        ["an unknown match"] = async (p, s) =>
        {
            s.Clock.Advance(Minute);
            return () => p.BookMatchAsync("0123456789abcdef0123456789abcdef", 10);
        },
        ["another player's match"] = async (p, s) =>
        {
            var other = await p.Api.NewPlayerAsync();
            var match = await other.StartMatchAsync();
            s.Clock.Advance(Minute);
            return () => p.BookMatchAsync(match, 10);
        },
        ["a match not yet long enough for its coins"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(TimeSpan.FromSeconds(10));
            return () => p.BookMatchAsync(match, 51);
        },
        ["fish from a match, which yields none"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(Minute);
            return () => p.BookMatchAsync(match, 10, fishes: 1);
        },
        ["a match whose seat a newer match closed"] = async (p, s) =>
        {
            var first = await p.StartMatchAsync();
            s.Clock.Advance(TimeSpan.FromSeconds(20));
            await p.StartMatchAsync();
            s.Clock.Advance(TimeSpan.FromMinutes(30));
            return () => p.BookMatchAsync(first, 101);
        },
        ["additional coins before the match's booking"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(Minute);
            return () => p.BookMatchAsync(match, 5, additional: true);
        },
        ["additional coins twice"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(Minute);
            (await p.BookMatchAsync(match, 100)).Ok();
            s.Clock.Advance(Minute);
            (await p.BookMatchAsync(match, 100, additional: true)).Ok();
            s.Clock.Advance(Minute);
            return () => p.BookMatchAsync(match, 10, additional: true);
        },
        ["additional coins beyond the time since the booking"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(TimeSpan.FromSeconds(20));
            (await p.BookMatchAsync(match, 100)).Ok();
            s.Clock.Advance(TimeSpan.FromSeconds(2));
            return () => p.BookMatchAsync(match, 11, additional: true);
        },
        ["an award for an old booking"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(Minute);
            (await p.BookMatchAsync(match, 100)).Ok();
            s.Clock.Advance(TimeSpan.FromMinutes(61));
            return () => p.AwardAsync(match);
        },
        ["an award for an old last booking"] = async (p, s) =>
        {
            (await p.BookAsync(100)).Ok();
            s.Clock.Advance(TimeSpan.FromMinutes(61));
            return () => p.AwardAsync();
        },
        ["an award twice"] = async (p, s) =>
        {
            (await p.BookAsync(100)).Ok();
            (await p.AwardAsync(p.Api.LastMatches[p.PlayerId], Contracts.RequestKeys.New())).Ok();
            return () => p.AwardAsync(p.Api.LastMatches[p.PlayerId], Contracts.RequestKeys.New());
        },
        ["an award before any booking"] = (p, _) => Task.FromResult<Func<Task<ApiAnswer>>>(() => p.AwardAsync()),
        ["an award for a match not booked yet"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(Minute);
            return () => p.AwardAsync(match);
        },
        ["a booking without a match"] = async (p, s) =>
        {
            await p.StartMatchAsync();
            s.Clock.Advance(Minute);
            return () => p.BookUnregisteredAsync(10);
        },
    };

    [SkippableTheory]
    [InlineData("the same match booked again", 1017, 4)]
    [InlineData("an unknown match", 1014, 1)]
    [InlineData("another player's match", 1015, 1)]
    [InlineData("a match not yet long enough for its coins", 1019, 1)]
    [InlineData("fish from a match, which yields none", 1019, 1)]
    [InlineData("a match whose seat a newer match closed", 1019, 1)]
    [InlineData("additional coins before the match's booking", 1018, 1)]
    [InlineData("additional coins twice", 1017, 1)]
    [InlineData("additional coins beyond the time since the booking", 1019, 1)]
    [InlineData("an award for an old booking", 1020, 1)]
    [InlineData("an award for an old last booking", 1020, 1)]
    [InlineData("an award twice", 1017, 1)]
    [InlineData("an award before any booking", 1018, 1)]
    [InlineData("an award for a match not booked yet", 1018, 1)]
    [InlineData("a booking without a match", 1010, 1)]
    public async Task A_booking_outside_the_rules_is_refused_and_moves_no_balance_or_leaderboard(string scenario, int code, int times)
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var refused = await Cases[scenario](player, Server);
        var before = await StandingAsync(player);
        for (var i = 0; i < times; i++)
            (await refused()).Fails(code);
        Assert.Equal(before, await StandingAsync(player));
    }

    [SkippableFact]
    public async Task A_booking_may_claim_what_the_match_could_yield_and_no_more()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var match = await player.StartMatchAsync();
        Server.Clock.Advance(TimeSpan.FromSeconds(10));
        (await player.BookMatchAsync(match, 50)).Ok();
        Server.Clock.Advance(TimeSpan.FromSeconds(10));
        // The continuation may use what the whole seat could have yielded: 100 coins in 20 s.
        var continued = (await player.BookMatchAsync(match, 50, additional: true)).Ok().GetProperty("functionResult");
        Assert.Equal(100, continued.GetProperty("matchCoins").GetInt32());
        Assert.Equal(600, await player.BalanceAsync("CO"));
    }

    [SkippableFact]
    public async Task Registering_many_matches_at_once_yields_no_more_than_one()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var matches = new List<string>();
        for (var i = 0; i < 10; i++) matches.Add(await player.StartMatchAsync());
        Server.Clock.Advance(Minute);
        var answers = new List<ApiAnswer>();
        foreach (var match in matches) answers.Add(await player.BookMatchAsync(match, 300));
        // Each new seat closed the one before: only the last match has had the minute.
        Assert.Equal([.. Enumerable.Repeat(1019, 9), 0], answers.Select(a => a.ErrorCode ?? 0));
        Assert.Equal(800, await player.BalanceAsync("CO"));
    }


    [SkippableFact]
    public async Task Match_ids_are_unique_and_sort_in_the_order_the_matches_started()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var ids = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // Two within one millisecond of server time, then a later one.
            ids.Add(await player.StartMatchAsync());
            ids.Add(await player.StartMatchAsync());
            Server.Clock.Advance(TimeSpan.FromMilliseconds(i % 2 == 0 ? 1 : 1_000));
        }
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        for (var i = 2; i < ids.Count; i += 2)
            Assert.True(string.CompareOrdinal(ids[i - 1], ids[i]) < 0 && string.CompareOrdinal(ids[i - 2], ids[i]) < 0,
                $"{ids[i]} sorts before an earlier match's id");
    }
    [SkippableFact]
    public async Task Host_and_joiner_book_their_own_coins_of_one_match_and_strangers_stay_out()
    {
        SkipUnlessAvailable();
        var host = await Api.NewPlayerAsync();
        var joiner = await Api.NewPlayerAsync();
        var stranger = await Api.NewPlayerAsync();

        var solo = await host.StartMatchAsync();
        (await stranger.PostAsync("match/join", new { matchId = solo })).Fails(1016, 409);
        var named = await host.StartMatchAsync("hosted", joiner.PlayerId);
        (await stranger.PostAsync("match/join", new { matchId = named })).Fails(1016);
        (await host.PostAsync("match/start", new { mode = "single", opponentId = joiner.PlayerId })).Fails(1000);
        (await host.PostAsync("match/start", new { mode = "ranked" })).Fails(1000);

        var match = await host.StartMatchAsync("hosted");
        var joined = (await joiner.PostAsync("match/join", new { matchId = match })).Ok();
        Assert.Equal(host.PlayerId, joined.GetProperty("hostId").GetString());
        Assert.Equal([host.PlayerId, joiner.PlayerId], joined.GetProperty("players").EnumerateArray().Select(e => e.GetString()));
        (await joiner.PostAsync("match/join", new { matchId = match })).Ok();            // joining again changes nothing
        (await stranger.PostAsync("match/join", new { matchId = match })).Fails(1016);   // full
        (await stranger.PostAsync("match/join", new { matchId = "ffffffffffffffffffffffffffffffff" })).Fails(1014, 404);

        Server.Clock.Advance(Minute);
        (await host.BookMatchAsync(match, 40)).Ok();
        (await joiner.BookMatchAsync(match, 55)).Ok();
        (await stranger.BookMatchAsync(match, 1)).Fails(1015, 403);
        Assert.Equal(540, await host.BalanceAsync("CO"));
        Assert.Equal(555, await joiner.BalanceAsync("CO"));

        var late = await host.StartMatchAsync("hosted");
        Server.Clock.Advance(TimeSpan.FromMinutes(3));
        (await joiner.PostAsync("match/join", new { matchId = late })).Fails(1016);
    }

    [SkippableFact]
    public async Task The_players_of_a_queue_match_book_it_by_its_matchmaking_id()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        var players = new[] { await server.Api.NewPlayerAsync(), await server.Api.NewPlayerAsync() };
        var tickets = new List<string>();
        foreach (var player in players)
            tickets.Add((await player.PostAsync("matchmaking/create-ticket", new
            {
                queueName = "main", giveUpAfterSeconds = 120,
                creator = new { entity = new { id = player.EntityId, type = "title_player_account" }, attributes = new { port = 1 } },
            })).Ok().GetProperty("ticketId").GetString()!);
        var matchId = (await players[0].PostAsync("matchmaking/get-ticket", new { queueName = "main", ticketId = tickets[0] })).Ok()
            .GetProperty("matchId").GetString()!;
        var outsider = await server.Api.NewPlayerAsync();

        server.Clock.Advance(Minute);
        (await players[0].BookMatchAsync(matchId, 120)).Ok();
        (await players[1].BookMatchAsync(matchId, 80)).Ok();
        (await outsider.BookMatchAsync(matchId, 80)).Fails(1015);
        (await players[1].BookMatchAsync(matchId, 400, additional: true)).Fails(1019);
        Assert.Equal(620, await players[0].BalanceAsync("CO"));
        Assert.Equal(580, await players[1].BalanceAsync("CO"));
        var played = (await outsider.PostAsync("leaderboard/get", new { statisticName = "matches_played", maxResults = 10 })).Ok().GetProperty("entries");
        Assert.Equal([1, 1], played.EnumerateArray().Select(e => e.GetProperty("statValue").GetInt32()));
    }

    [SkippableFact]
    public async Task A_game_that_does_not_register_matches_books_only_where_the_service_allows_it()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync(o => o.UnregisteredBookings = true);
        var player = await server.Api.NewPlayerAsync();
        (await player.BookUnregisteredAsync(12)).Ok();
        (await player.BookUnregisteredAsync(5, additional: true)).Ok();
        Assert.Equal(517, await player.BalanceAsync("CO"));
        using var reward = JsonDocument.Parse((await player.AwardAsync()).Ok().GetProperty("functionResult").GetProperty("Data").GetString()!);
        Assert.Equal(17, reward.RootElement.GetProperty("rewardedCoins").GetInt32());
        Assert.Equal(534, await player.BalanceAsync("CO"));
        var best = (await player.PostAsync("leaderboard/get", new { statisticName = "best_match", maxResults = 10 })).Ok().GetProperty("entries");
        Assert.Equal(17, Assert.Single(best.EnumerateArray()).GetProperty("statValue").GetInt32());
    }
}

public sealed class MatchBookingTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : MatchBookingTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class MatchBookingTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : MatchBookingTests(fixture, output), IClassFixture<PostgresServer>;
