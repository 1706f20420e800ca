/*
 * Runs the game program as separate headless processes against a backend started inside the test
 * process, then compares what the programs reported with what the backend stored. xUnit builds a
 * new instance for each test, so every test gets its own data folder and its own backend from
 * InitializeAsync. A test starts its programs, waits for their exit codes and reads the events
 * they emitted. The two tests that finish a match then sign in as each player through BackendCheck
 * to read the match count and coin balance. The third expects the join to fail before any play
 * scene.
 */
using System.Globalization;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.EndToEnd.Tests.Match;

/// <summary>Whole matches played by the program's bots against the real backend (and, for two players, the real relay).</summary>
public sealed class BotMatchTests : IAsyncLifetime
{
    /// <summary>
    /// Given to each wait separately, so a test with several waits can take longer than this in
    /// total. It exceeds the --timeout of 80 or 60 passed to the programs.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Shared by the backend, in its own subfolder, and by the programs, whose stored settings
    /// CustomIdOf later reads from profiles/&lt;profile&gt;/settings.json.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-match-").FullName;
    private BackendInstance _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendCheck.StartAsync(Path.Combine(_data, "backend"));

    /// <summary>
    /// The backend goes first because its files lie inside the folder being deleted. A folder that
    /// still cannot be removed is left behind rather than failing the test.
    /// </summary>
    public async Task DisposeAsync()
    {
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
    public async Task A_single_player_bot_that_stops_jumping_loses_sees_the_lost_panel_and_its_coins_are_booked()
    {
        using var game = GameRun.Game("solo", _data, null, "--headless", "--mode", "single", "--bot", "--bot-die-after", "3",
            "--after-match", "menu", "--exit-after-match", "--events", "--backend", _backend.BaseUrl, "--timeout", "80", "--profile", "solo");

        Assert.Equal(0, game.WaitForExit(Limit));

        var names = game.Events.Select(e => e.GetProperty("event").GetString()).ToList();
        Assert.True(names.IndexOf("matchReady") < names.IndexOf("panel"), string.Join(",", names));
        var panel = Assert.Single(game.EventsNamed("panel"));
        Assert.Equal("BETTER LUCK NEXT TIME!", panel.GetProperty("title").GetString());
        Assert.Equal("Would you like watch a short video to get bonus rewards?", panel.GetProperty("description").GetString());
        int coins = panel.GetProperty("coins").GetInt32();
        var booked = Assert.Single(game.EventsNamed("booked"));
        Assert.Equal("saveMatchData", booked.GetProperty("function").GetString());
        Assert.Equal(coins, booked.GetProperty("coins").GetInt32());
        Assert.Equal("MainMenu", game.EventsNamed("scene")[^1].GetProperty("name").GetString());

        // The profile name must equal the --profile argument above, since it selects the settings
        // file holding the custom id.
        var player = await BackendCheck.PlayerAsync(_backend.BaseUrl, BackendCheck.CustomIdOf(_data, "solo"));
        Assert.Equal(1, player.Matches);
        // The balance must be 500 plus the coins shown on the panel: with 30 coins, 530. Booking
        // the same match twice would give 560.
        Assert.Equal(500 + coins, player.Coins);
    }

    [Fact]
    public async Task Two_processes_play_one_match_through_the_relay_the_panels_tell_winner_and_loser_and_each_side_books_once()
    {
        int relayPort = FreePorts.Udp();
        using var relay = GameRun.Relay(relayPort);
        string relayAt = "127.0.0.1:" + relayPort.ToString(CultureInfo.InvariantCulture);
        using var host = GameRun.Game("host", _data, null, "--headless", "--host", "--bot", "--after-match", "menu", "--exit-after-match",
            "--events", "--backend", _backend.BaseUrl, "--relay", relayAt, "--timeout", "80", "--profile", "host");
        // The join program needs this port on its command line, so it can only be started once the
        // host has reported it.
        int port = host.WaitFor("hosting", Limit).GetProperty("port").GetInt32();
        // Only this side gets --bot-die-after, which settles who loses: the assertions below
        // expect the host to win.
        using var join = GameRun.Game("join", _data, null, "--headless", "--join", $"127.0.0.1:{port}", "--bot", "--bot-die-after", "3",
            "--after-match", "menu", "--exit-after-match", "--events", "--backend", _backend.BaseUrl, "--relay", relayAt, "--timeout", "80", "--profile", "join");

        Assert.Equal(0, join.WaitForExit(Limit));
        Assert.Equal(0, host.WaitForExit(Limit));

        var (hostPanel, hostCoins) = MatchEvents.OnlyPanelAndBooking(host);
        var (joinPanel, joinCoins) = MatchEvents.OnlyPanelAndBooking(join);
        Assert.Equal("YOU WON!", hostPanel.GetProperty("title").GetString());
        Assert.Equal("Would you like to continue playing for more rewards?", hostPanel.GetProperty("description").GetString());
        Assert.Equal("BETTER LUCK NEXT TIME!", joinPanel.GetProperty("title").GetString());
        // Both programs must have reported the same map for the match.
        Assert.Equal(
            host.EventsNamed("matchReady")[0].GetProperty("map").GetString(),
            join.EventsNamed("matchReady")[0].GetProperty("map").GetString());

        foreach (var (profile, coins) in new[] { ("host", hostCoins), ("join", joinCoins) })
        {
            var player = await BackendCheck.PlayerAsync(_backend.BaseUrl, BackendCheck.CustomIdOf(_data, profile));
            Assert.Equal(1, player.Matches);
            Assert.Equal(500 + coins, player.Coins);
        }
    }

    [Fact]
    public void Joining_a_match_nobody_hosts_says_so_in_the_dialog_and_exits_with_4()
    {
        int nobody = FreePorts.Udp();
        using var game = GameRun.Game("join", _data, null, "--headless", "--join", $"127.0.0.1:{nobody}", "--bot", "--exit-after-match",
            "--events", "--backend", _backend.BaseUrl, "--timeout", "60", "--profile", "lonely");

        // Finished matches exit with 0 in the other tests, so 4 tells a failed join apart from a
        // played match.
        Assert.Equal(4, game.WaitForExit(Limit));
        var dialog = Assert.Single(game.EventsNamed("dialog"));
        Assert.Equal($"Could not join the match at 127.0.0.1:{nobody}. Please check the address and try again.", dialog.GetProperty("message").GetString());
        Assert.DoesNotContain(game.EventsNamed("scene"), e => e.GetProperty("name").GetString() == "PlayScene");
    }
}
