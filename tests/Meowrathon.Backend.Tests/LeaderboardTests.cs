using Meowrathon.Backend.Tests.Infrastructure;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

public abstract class LeaderboardTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    [SkippableFact]
    public async Task Bookings_rank_players_with_ties_going_to_who_got_there_first()
    {
        SkipUnlessAvailable();
        // Rankings span all players of a database: this test keeps one to itself.
        await using var server = await FreshServerAsync();
        var api = server.Api;
        var anna = await api.NewPlayerAsync("Anna");
        var ben = await api.NewPlayerAsync("Ben");
        var cleo = await api.NewPlayerAsync("Cleo");
        var dan = await api.NewPlayerAsync();
        async Task Book(TestPlayer player, int coins, bool additional = false)
        {
            (await player.BookAsync(coins, additional: additional)).Ok();
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        await Book(cleo, 10);
        await Book(anna, 30);
        await Book(ben, 50);
        await Book(cleo, 20);      // Cleo reaches 30 after Anna
        await Book(dan, 5);
        await Book(dan, 3, additional: true);

        async Task<List<(long Position, string Id, string? Name, int Value)>> Board(string statistic, int start, int max)
            => (await anna.PostAsync("leaderboard/get", new { statisticName = statistic, startPosition = start, maxResults = max })).Ok()
                .GetProperty("entries").EnumerateArray()
                .Select(e => (e.GetProperty("position").GetInt64(), e.GetProperty("playerId").GetString()!,
                    e.GetProperty("displayName").GetString(), e.GetProperty("statValue").GetInt32())).ToList();

        Assert.Equal([(0, ben.PlayerId, "Ben", 50), (1, anna.PlayerId, "Anna", 30), (2, cleo.PlayerId, "Cleo", 30), (3, dan.PlayerId, null, 8)],
            await Board("total_coins", 0, 50));
        Assert.Equal([(1, anna.PlayerId, "Anna", 30), (2, cleo.PlayerId, "Cleo", 30)], await Board("total_coins", 1, 2));
        // Cleo's best match is 20; Dan's continued match counts as one match of 8.
        Assert.Equal([ben.PlayerId, anna.PlayerId, cleo.PlayerId, dan.PlayerId], (await Board("best_match", 0, 10)).Select(e => e.Id));
        Assert.Equal(8, (await Board("best_match", 3, 1))[0].Value);
        Assert.Equal([2, 1, 1, 1], (await Board("matches_played", 0, 10)).Select(e => e.Value));
        Assert.Empty(await Board("total_coins", 10, 10));
    }

    [SkippableTheory]
    [InlineData("""{"statisticName":"total_coins","maxResults":0}""", 1000)]
    [InlineData("""{"statisticName":"total_coins","maxResults":101}""", 1000)]
    [InlineData("""{"statisticName":"total_coins","startPosition":-1,"maxResults":10}""", 1000)]
    [InlineData("""{"statisticName":"total_coins"}""", 1000)]
    [InlineData("""{"statisticName":"gems","maxResults":10}""", 1004)]
    public async Task Leaderboard_requests_out_of_range_are_refused(string body, int error)
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        (await player.PostAsync("leaderboard/get", body)).Fails(error);
    }
}

public sealed class LeaderboardTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : LeaderboardTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class LeaderboardTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : LeaderboardTests(fixture, output), IClassFixture<PostgresServer>;
