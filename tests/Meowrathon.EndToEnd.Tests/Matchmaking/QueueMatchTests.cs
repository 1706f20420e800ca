using System.Globalization;
using System.Text.Json;
using Meowrathon.Backend.Hosting;
using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Matchmaking;

/// <summary>
/// Two bots that only press the multiplayer button find each other through the backend's matchmaking queue
/// and the relay, and play a whole match against the real services, each in a process of its own.
/// </summary>
public sealed class QueueMatchTests : IAsyncLifetime
{
    private const string Searching = "Searching for a match..";
    private const string MatchFound = "Match found, connecting..";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-queue-").FullName;
    private BackendInstance _backend = null!;
    private GameRun _relay = null!;
    private string _relayAt = string.Empty;

    public async Task InitializeAsync()
    {
        _backend = await BackendCheck.StartAsync(Path.Combine(_data, "backend"));
        int relayPort = FreePorts.Udp();
        _relay = GameRun.Relay(relayPort);
        _relayAt = "127.0.0.1:" + relayPort.ToString(CultureInfo.InvariantCulture);
    }

    public async Task DisposeAsync()
    {
        _relay.Dispose();
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Two_bots_in_the_queue_meet_one_hosts_the_other_joins_and_they_finish_one_match_each_booking_once()
    {
        using var loser = Queue("loser", "--bot-die-after", "3", "--after-match", "menu");
        using var winner = Queue("winner", "--after-match", "menu");

        Assert.Equal(0, loser.WaitForExit(Limit));
        Assert.Equal(0, winner.WaitForExit(Limit));

        AssertMetThroughTheQueue(loser, winner);
        var (lost, lostCoins) = OnlyPanelAndBooking(loser);
        var (won, wonCoins) = OnlyPanelAndBooking(winner);
        Assert.Equal("BETTER LUCK NEXT TIME!", lost.GetProperty("title").GetString());
        Assert.Equal("YOU WON!", won.GetProperty("title").GetString());
        Assert.Equal("Would you like to continue playing for more rewards?", won.GetProperty("description").GetString());

        foreach (var (profile, coins) in new[] { ("loser", lostCoins), ("winner", wonCoins) })
        {
            var player = await BackendCheck.PlayerAsync(_backend.BaseUrl, BackendCheck.CustomIdOf(_data, profile));
            Assert.Equal(1, player.Matches);
            Assert.Equal(500 + coins, player.Coins);
        }
    }

    [Fact]
    public async Task The_winner_continues_after_the_advert_plays_on_alone_and_books_the_rest_as_coins_of_the_same_match()
    {
        using var loser = Queue("loser", "--bot-die-after", "3", "--after-match", "menu");
        using var winner = Queue("winner", "--bot-die-after", "20", "--after-match", "continue");

        Assert.Equal(0, loser.WaitForExit(Limit));
        Assert.Equal(0, winner.WaitForExit(Limit));

        AssertMetThroughTheQueue(loser, winner);
        Assert.Contains("After-match bot presses 'Continue'", winner.StandardError);
        var ready = winner.EventsNamed("matchReady");
        Assert.Equal(2, ready.Count);
        Assert.True(ready[1].GetProperty("continued").GetBoolean());
        Assert.True(ready[1].GetProperty("localOnly").GetBoolean());

        var panels = winner.EventsNamed("panel");
        Assert.Equal(2, panels.Count);
        Assert.Equal("YOU WON!", panels[0].GetProperty("title").GetString());
        Assert.Equal("This is your final score!", panels[1].GetProperty("description").GetString());
        var booked = winner.EventsNamed("booked");
        Assert.Equal(2, booked.Count);
        Assert.All(booked, b => Assert.Equal("saveMatchData", b.GetProperty("function").GetString()));
        int first = booked[0].GetProperty("coins").GetInt32();
        int after = booked[1].GetProperty("coins").GetInt32();
        Assert.Equal(panels[0].GetProperty("coins").GetInt32(), first);
        Assert.Equal(first + after, panels[1].GetProperty("coins").GetInt32());

        // Booked as additional coins: the balance has both parts, and the continuation counts no second match.
        var player = await BackendCheck.PlayerAsync(_backend.BaseUrl, BackendCheck.CustomIdOf(_data, "winner"));
        Assert.Equal(1, player.Matches);
        Assert.Equal(500 + first + after, player.Coins);
        Assert.Single(loser.EventsNamed("booked"));
    }

    /// <summary>A headless bot that signs up, presses Play and Multiplayer, and waits in the queue.</summary>
    private GameRun Queue(string profile, params string[] options)
        => GameRun.Game(profile, _data, null,
        [
            "--headless", "--mode", "multi", "--bot", "--exit-after-match", "--events", "--backend", _backend.BaseUrl,
            "--relay", _relayAt, "--timeout", "110", "--profile", profile, .. options,
        ]);

    private static void AssertMetThroughTheQueue(GameRun a, GameRun b)
    {
        // Both hosted through the relay while they searched; the one whose identifier sorts last then joined
        // the other, so it read the match details and said so (the host may be pulled into the match first).
        foreach (var run in new[] { a, b })
        {
            Assert.Contains("Registered with the relay", run.StandardError);
            Assert.Equal(Searching, run.EventsNamed("queue")[0].GetProperty("status").GetString());
            var ready = run.EventsNamed("matchReady")[0];
            Assert.False(ready.GetProperty("localOnly").GetBoolean());
        }

        var joiner = Assert.Single(new[] { a, b }, r => r.StandardError.Contains("Other player is hosting, address: 127.0.0.1 port: ", StringComparison.Ordinal));
        Assert.Contains(MatchFound, joiner.EventsNamed("queue").Select(e => e.GetProperty("status").GetString()));
        var host = joiner == a ? b : a;
        Assert.DoesNotContain("Other player is hosting", host.StandardError);
        Assert.Equal(
            a.EventsNamed("matchReady")[0].GetProperty("map").GetString(),
            b.EventsNamed("matchReady")[0].GetProperty("map").GetString());
    }

    private static (JsonElement Panel, int Coins) OnlyPanelAndBooking(GameRun run)
    {
        var panel = Assert.Single(run.EventsNamed("panel"));
        var booked = Assert.Single(run.EventsNamed("booked"));
        Assert.Equal("saveMatchData", booked.GetProperty("function").GetString());
        int coins = booked.GetProperty("coins").GetInt32();
        Assert.Equal(panel.GetProperty("coins").GetInt32(), coins);
        return (panel, coins);
    }
}
