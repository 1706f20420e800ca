using System.Globalization;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.EndToEnd.Tests.Match;
using Meowrathon.EndToEnd.Tests.Matchmaking;
using Npgsql;

namespace Meowrathon.EndToEnd.Tests.Fleet;

/// <summary>
/// Two backend nodes on one PostgreSQL database and two relays, one registered with each node: two pairs of
/// bot programs, each pair's players signed in on different nodes, meet through the shared queue, host through
/// the fleet's relays and finish their matches, and every booking is seen by both nodes.
/// </summary>
public sealed class ScaleOutTests : IAsyncLifetime
{
    private const string PostgresVariable = "MEOW_TEST_POSTGRES";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);
    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-scale-").FullName;
    private readonly string? _admin = Environment.GetEnvironmentVariable(PostgresVariable);
    private readonly string _database = "meow_e2e_" + Guid.NewGuid().ToString("N");
    private readonly List<GameRun> _games = [];
    private readonly List<FleetRelay> _relays = [];
    private BackendInstance[] _nodes = [];

    public async Task InitializeAsync()
    {
        if (string.IsNullOrWhiteSpace(_admin))
        {
            return;
        }

        await AdminAsync($"CREATE DATABASE {_database}");
        string connection = new NpgsqlConnectionStringBuilder(_admin) { Database = _database }.ToString();
        var nodes = new List<BackendInstance>();
        for (int i = 0; i < 2; i++)
        {
            nodes.Add(await BackendCheck.StartAsync(Path.Combine(_data, "node" + i.ToString(CultureInfo.InvariantCulture)), o =>
            {
                o.Provider = DatabaseProvider.Postgres;
                o.Database = connection;
                o.RelayKey = FleetRelay.Key;
                // The programs sign in and advertise through the stand-ins, which SQLite nodes have on by default.
                o.StandIns = OnOff.On;
            }));
        }

        _nodes = [.. nodes];
    }

    public async Task DisposeAsync()
    {
        foreach (var game in _games)
        {
            game.Dispose();
        }

        foreach (var relay in _relays)
        {
            relay.Dispose();
        }

        foreach (var node in _nodes)
        {
            await node.DisposeAsync();
        }

        if (_nodes.Length > 0)
        {
            NpgsqlConnection.ClearAllPools();
            await AdminAsync($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)");
        }

        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public async Task Two_pairs_signed_in_on_different_nodes_meet_in_the_shared_queue_play_through_the_fleet_and_book_once_each()
    {
        Skip.If(string.IsNullOrWhiteSpace(_admin), $"No PostgreSQL server: set {PostgresVariable} to run the scale-out case.");
        var (one, two) = (_nodes[0], _nodes[1]);
        _relays.Add(FleetRelay.Start(one.BaseUrl));
        _relays.Add(FleetRelay.Start(two.BaseUrl));
        // Each relay told one node; both nodes offer both.
        foreach (var node in _nodes)
        {
            await FleetRelay.WaitUntilLiveAsync(node, Limit, _relays[0].Port, _relays[1].Port);
        }

        // The second pair queues once the first has met, so each pair is the two players it was made of.
        var loser1 = Queue("loser1", one, "--bot-die-after", "3");
        var winner1 = Queue("winner1", two);
        loser1.WaitFor("matchReady", Limit);
        winner1.WaitFor("matchReady", Limit);
        var loser2 = Queue("loser2", two, "--bot-die-after", "3");
        var winner2 = Queue("winner2", one);

        var pairs = new[] { (Loser: loser1, Winner: winner1), (Loser: loser2, Winner: winner2) };
        foreach (var (loser, winner) in pairs)
        {
            Assert.Equal(0, loser.WaitForExit(Limit));
            Assert.Equal(0, winner.WaitForExit(Limit));
            QueueMatchRun.AssertMetThroughTheQueue(loser, winner);
            Assert.Equal("BETTER LUCK NEXT TIME!", MatchEvents.OnlyPanelAndBooking(loser).Panel.GetProperty("title").GetString());
            Assert.Equal("YOU WON!", MatchEvents.OnlyPanelAndBooking(winner).Panel.GetProperty("title").GetString());
        }

        // Every host took its relay from the fleet (the configured one is nobody), and the fleet carried the matches.
        foreach (var relay in _relays)
        {
            Assert.True(await relay.MetricAsync("meowrathon_relay_allocation_requests_total", "result=\"granted\"") > 0, relay + " was never used");
        }

        Assert.True(await _relays[0].MetricAsync("meowrathon_relay_forwarded_datagrams_total") + await _relays[1].MetricAsync("meowrathon_relay_forwarded_datagrams_total") > 0);

        // Each booking is one match on the player's account, whichever node is asked.
        foreach (var run in pairs.SelectMany(p => new[] { p.Loser, p.Winner }))
        {
            int coins = MatchEvents.OnlyPanelAndBooking(run).Coins;
            foreach (var node in _nodes)
            {
                var player = await BackendCheck.PlayerAsync(node.BaseUrl, BackendCheck.CustomIdOf(_data, run.Name));
                Assert.Equal(1, player.Matches);
                Assert.Equal(500 + coins, player.Coins);
            }
        }
    }

    private GameRun Queue(string profile, BackendInstance node, params string[] options)
    {
        var run = GameRun.Game(profile, _data, null,
        [
            "--headless", "--mode", "multi", "--bot", "--exit-after-match", "--after-match", "menu", "--events", "--backend", node.BaseUrl,
            "--relay", "127.0.0.1:" + FreePorts.Udp().ToString(CultureInfo.InvariantCulture), "--timeout", "140", "--profile", profile, .. options,
        ]);
        _games.Add(run);
        return run;
    }

    private async Task AdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(_admin);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
