/*
 * Plays two solo matches as one profile in one data folder, with the backend stopped during the
 * first and started again before the second. The first run must still exit with 0 and show its
 * panel, but report no booking; the second must report the first match as delivered and book its
 * own. The backend's folder and port stay the same across the restart, so both runs meet the same
 * account at the same URL.
 */
using Meowrathon.Backend.Hosting;

namespace Meowrathon.EndToEnd.Tests.Match;

/// <summary>The backend goes away while a match ends and comes back: the match's coins are not lost and not doubled.</summary>
public sealed class OutboxRunTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-outbox-").FullName;
    private readonly int _port = FreePorts.Tcp();
    private BackendInstance? _backend;

    private string BackendFolder => Path.Combine(_data, "backend");

    private string BaseUrl => $"http://127.0.0.1:{_port}";

    public async Task InitializeAsync() => _backend = await BackendCheck.StartAsync(BackendFolder, port: _port);

    public async Task DisposeAsync()
    {
        if (_backend != null)
        {
            await _backend.DisposeAsync();
        }

        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_match_whose_end_finds_no_backend_is_booked_once_at_the_next_start()
    {
        string firstMatch;
        int firstCoins;
        using (var first = Solo())
        {
            // The event shows that the match has its id before the backend stops; the id later
            // picks out its delivery.
            firstMatch = first.WaitFor("matchRegistered", Limit).GetProperty("matchId").GetString()!;
            // The backend goes down while the match runs; the bot's cat loses a few seconds later.
            await _backend!.DisposeAsync();
            // Cleared so that DisposeAsync does not dispose the stopped instance again if a check
            // fails before the restart.
            _backend = null;
            Assert.Equal(0, first.WaitForExit(Limit));
            firstCoins = Assert.Single(first.EventsNamed("panel")).GetProperty("coins").GetInt32();
            Assert.Empty(first.EventsNamed("booked"));
        }

        _backend = await BackendCheck.StartAsync(BackendFolder, port: _port);
        using var second = Solo();
        Assert.Equal(0, second.WaitForExit(Limit));

        // Single fails on two matches as well as on none, so it catches a doubled delivery as well
        // as a lost one.
        var delivered = Assert.Single(second.EventsNamed("delivered"), e => e.GetProperty("matchId").GetString() == firstMatch);
        Assert.Equal(firstCoins, delivered.GetProperty("coins").GetInt32());
        int secondCoins = Assert.Single(second.EventsNamed("panel")).GetProperty("coins").GetInt32();
        Assert.Equal(secondCoins, Assert.Single(second.EventsNamed("booked")).GetProperty("coins").GetInt32());
        var player = await BackendCheck.PlayerAsync(BaseUrl, BackendCheck.CustomIdOf(_data, "solo"));
        // With 30 and 40 coins the balance must be 570 over 2 matches; booking the first match
        // twice would give 600.
        Assert.Equal((2, 500 + firstCoins + secondCoins), (player.Matches, player.Coins));
    }

    private GameRun Solo() => GameRun.Game("solo", _data, null, "--headless", "--mode", "single", "--bot", "--bot-die-after", "12",
        "--after-match", "menu", "--exit-after-match", "--events", "--backend", BaseUrl, "--timeout", "110", "--profile", "solo");
}
