/*
 * Checks how relays register by heartbeat and how players are given one of them. HeartbeatAsync
 * plays the relay and sends a body, usually built by Beat, with the relay key in a header;
 * AssignAsync plays the player and returns an address and port, or null when there is none to
 * offer. Each test starts a fresh server, because relays left by another test would change which
 * one is picked. The two sealed classes at the end run the same tests on Sqlite and on Postgres.
 */
using System.Net.Http.Json;
using Meowrathon.Backend.Relays;
using Meowrathon.Backend.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

public abstract class RelayRegistryTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    private const string Key = "relay-secret-0123456789";

    /// <summary>
    /// Every relay gets the same address, so the tests tell relays apart by port. The session count
    /// is just half the allocations, rounded down, and no check depends on it.
    /// </summary>
    private static object Beat(string relayId, int allocations, int maxAllocations = 100, int port = 7777)
        => new { relayId, address = "203.0.113.7", port, allocations, sessions = allocations / 2, maxAllocations };

    /// <summary>
    /// A null key sends no header at all, while an empty string sends the header without a value.
    /// The refusal test needs both cases.
    /// </summary>
    private static async Task<ApiAnswer> HeartbeatAsync(ApiClient api, object body, string? key = Key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/relays/heartbeat") { Content = JsonContent.Create(body) };
        if (key is not null) request.Headers.Add("X-Relay-Key", key);
        return await api.SendAsync(request);
    }

    private static async Task<(string Address, int Port)?> AssignAsync(TestPlayer player)
    {
        var answer = await player.PostAsync("relays/assign");
        // Null stands only for error 1013, no relay to offer. Any other error goes on to Ok() and
        // fails the test there.
        if (answer.ErrorCode == 1013) return null;
        var data = answer.Ok();
        return (data.GetProperty("address").GetString()!, data.GetProperty("port").GetInt32());
    }

    [SkippableTheory]
    [InlineData(null, Key)]          // the registry is off
    [InlineData(Key, null)]          // no key sent
    [InlineData(Key, "relay-secret-0123456788")]
    [InlineData(Key, "")]
    public async Task A_heartbeat_without_the_configured_key_is_refused_and_changes_nothing(string? configured, string? sent)
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync(o => o.RelayKey = configured);
        (await HeartbeatAsync(server.Api, Beat("r-1", 0), sent)).Fails(1002, 401);
        // The server is new, so a relay offered here could only come from the refused heartbeat.
        Assert.Null(await AssignAsync(await server.Api.NewPlayerAsync()));
    }

    /// <summary>
    /// Each row breaks one field of a heartbeat that is otherwise well formed: a space in the id,
    /// an empty id, a scheme in the address, port 0, a negative count, a missing count, a capacity
    /// of 0. They are raw JSON because Beat always fills in every field.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"relayId":"r 1","address":"203.0.113.7","port":7777,"allocations":0,"sessions":0,"maxAllocations":10}""")]
    [InlineData("""{"relayId":"","address":"203.0.113.7","port":7777,"allocations":0,"sessions":0,"maxAllocations":10}""")]
    [InlineData("""{"relayId":"r-1","address":"udp://203.0.113.7","port":7777,"allocations":0,"sessions":0,"maxAllocations":10}""")]
    [InlineData("""{"relayId":"r-1","address":"203.0.113.7","port":0,"allocations":0,"sessions":0,"maxAllocations":10}""")]
    [InlineData("""{"relayId":"r-1","address":"203.0.113.7","port":7777,"allocations":-1,"sessions":0,"maxAllocations":10}""")]
    [InlineData("""{"relayId":"r-1","address":"203.0.113.7","port":7777,"sessions":0,"maxAllocations":10}""")]
    [InlineData("""{"relayId":"r-1","address":"203.0.113.7","port":7777,"allocations":0,"sessions":0,"maxAllocations":0}""")]
    public async Task A_malformed_heartbeat_is_refused_and_registers_nothing(string body)
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync(o => o.RelayKey = Key);
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/relays/heartbeat")
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        // The right key is sent, so the refusal has to come from the body: error 1000 with 400,
        // not 1002 with 401.
        request.Headers.Add("X-Relay-Key", Key);
        (await server.Api.SendAsync(request)).Fails(1000, 400);
        Assert.Null(await AssignAsync(await server.Api.NewPlayerAsync()));
    }

    [SkippableFact]
    public async Task Hosts_go_to_the_least_loaded_live_relay_and_spread_over_the_fleet()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync(o => o.RelayKey = Key);
        var player = await server.Api.NewPlayerAsync();
        // The answer to a heartbeat also tells the relay how often to report, here every 5
        // seconds.
        Assert.Equal(5, (await HeartbeatAsync(server.Api, Beat("relay-a", 50, 100, 7001))).Ok().GetProperty("heartbeatSeconds").GetInt32());
        (await HeartbeatAsync(server.Api, Beat("relay-b", 10, 10, 7002))).Ok();   // full: never offered
        (await HeartbeatAsync(server.Api, Beat("relay-c", 26, 50, 7003))).Ok();   // 52 % in use
        // The share in use decides, not the count: relay-a has 50 of 100 taken (50 %), relay-c 26
        // of 50 (52 %). relay-a wins although it carries more allocations.
        Assert.Equal(7001, (await AssignAsync(player))!.Value.Port);

        // Eight hosts asking before any relay reports again: each pick counts, so both relays with room are used.
        var picks = new List<int>();
        // No heartbeat arrives between these calls. If the picks themselves were not counted,
        // relay-a would stay at its reported load and all eight would get port 7001.
        for (var i = 0; i < 8; i++) picks.Add((await AssignAsync(player))!.Value.Port);
        Assert.Contains(7003, picks);
        Assert.DoesNotContain(7002, picks);

        // The next heartbeat tells the true load again; equal shares go to the relay with fewer allocations.
        (await HeartbeatAsync(server.Api, Beat("relay-a", 20, 100, 7001))).Ok();
        (await HeartbeatAsync(server.Api, Beat("relay-c", 8, 40, 7003))).Ok();
        // 20 of 100 and 8 of 40 are both 20 %. The tie goes to relay-c, with 8 allocations against
        // 20.
        Assert.Equal(7003, (await AssignAsync(player))!.Value.Port);
    }

    [SkippableFact]
    public async Task A_relay_that_stops_or_falls_silent_is_no_longer_offered_and_is_forgotten()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync(o => o.RelayKey = Key);
        var player = await server.Api.NewPlayerAsync();
        (await HeartbeatAsync(server.Api, Beat("relay-a", 0, 100, 7001))).Ok();
        (await HeartbeatAsync(server.Api, Beat("relay-b", 90, 100, 7002))).Ok();
        (await HeartbeatAsync(server.Api, new { relayId = "relay-a", stopping = true })).Ok();
        // relay-a was empty and would have beaten relay-b at 90 %, so only its stop message
        // explains this pick.
        Assert.Equal(7002, (await AssignAsync(player))!.Value.Port);

        // 16 seconds is more than three heartbeat intervals of 5 seconds, enough for relay-b to
        // count as silent.
        server.Clock.Advance(TimeSpan.FromSeconds(16));
        Assert.Null(await AssignAsync(player));
        (await player.PostAsync("relays/assign")).Fails(1013, 404);
        // Silence alone already keeps a relay from being offered; this call removes it and returns
        // how many went. The one is relay-b, so the stopped relay-a is no longer counted.
        Assert.Equal(1, await server.Instance.Services.GetRequiredService<RelayRegistry>().ForgetSilentAsync(CancellationToken.None));

        // A relay that comes back is offered again.
        (await HeartbeatAsync(server.Api, Beat("relay-b", 90, 100, 7002))).Ok();
        Assert.Equal(7002, (await AssignAsync(player))!.Value.Port);
    }

    [SkippableFact]
    public async Task Every_node_of_the_database_sees_every_relay_and_only_players_ask_for_one()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync(o => o.RelayKey = Key);
        (await HeartbeatAsync(server.Api, Beat("relay-a", 3, 100, 7001))).Ok();
        // This node starts after the heartbeat was sent to the first one, so it can know the relay
        // only through the shared database.
        using var other = await server.StartNodeAsync();
        Assert.Equal(("203.0.113.7", 7001), await AssignAsync(await other.NewPlayerAsync()));
        (await other.PostAsync("relays/assign", new { })).Fails(1002, 401);
    }
}

/// <summary>
/// Runs the inherited tests on Sqlite, with one fixture shared by the class.
/// </summary>
public sealed class RelayRegistryTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : RelayRegistryTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class RelayRegistryTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : RelayRegistryTests(fixture, output), IClassFixture<PostgresServer>;
