/*
 * Checks over HTTP that a write sent again under the same request key is applied once and answered
 * with the stored first answer. The tests take players from the server that the fixture shares,
 * send a write, repeat it on the same or a second node, and compare raw answers, balances and
 * inventories. Tests that need other settings, big clock jumps or a changed schema start a server
 * of their own. Time is the server's manual clock, moved forward by hand. The abstract class holds
 * the tests, and the two sealed classes at the end run them on SQLite and PostgreSQL.
 */
using System.Text.Json;
using Meowrathon.Backend.Tests.Infrastructure;
using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Backend.Tests;

/// <summary>Writes that carry a request key count once, on whichever of two nodes the repeat lands.</summary>
public abstract class KeyedWriteTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this caches the node within
    /// one test. The server keeps the node itself in its list and stops it on its own disposal.
    /// </summary>
    private ApiClient? _second;

    /// <summary>A second node on the same database.</summary>
    private async Task<ApiClient> SecondNodeAsync() => _second ??= await Server.StartNodeAsync();

    /// <summary>
    /// The copy keeps the player's session ticket, so the other node sees the same player through
    /// the shared database.
    /// </summary>
    private static TestPlayer On(ApiClient node, TestPlayer player) => player with { Api = node };

    private static async Task<(string Receipt, string Signature)> ReceiptAsync(TestPlayer player, string productId)
    {
        var purchase = (await player.Api.PostAsync("/platform-store/purchase", new { productId })).Ok();
        using var receipt = JsonDocument.Parse(purchase.GetProperty("receipt").GetString()!);
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        return (payload.RootElement.GetProperty("json").GetString()!, payload.RootElement.GetProperty("signature").GetString()!);
    }

    /// <summary>Each write prepares what it needs and answers the request to send twice with one key.</summary>
    private static readonly Dictionary<string, Func<TestPlayer, BackendServer, Task<Func<TestPlayer, string, Task<ApiAnswer>>>>> Writes = new()
    {
        ["saveMatchData"] = async (p, s) =>
        {
            // Preparation runs once and the returned function holds the match id, so repeated
            // sends are the same request, whichever player copy they go through.
            var match = await p.StartMatchAsync();
            // The coins a match may book depend on the time played: 200 coins after ten seconds
            // are refused in a test below, so a minute passes first.
            s.Clock.Advance(TimeSpan.FromMinutes(1));
            return (at, key) => at.BookMatchAsync(match, 120, requestKey: key);
        },
        ["saveMatchData after the continuation"] = async (p, s) =>
        {
            var match = await p.StartMatchAsync();
            s.Clock.Advance(TimeSpan.FromMinutes(1));
            (await p.BookMatchAsync(match, 100)).Ok();
            // The match is already booked with 100, so this must go as a continuation; a second
            // plain booking would be refused with 1017.
            return (at, key) => at.BookMatchAsync(match, 120, additional: true, requestKey: key);
        },
        ["awardAfterAd"] = async (p, _) =>
        {
            (await p.BookAsync(120)).Ok();
            // Looked up once while preparing, on the client that made the booking, so both sends
            // name the same match.
            var match = p.Api.LastMatches[p.PlayerId];
            return (at, key) => at.AwardAsync(match, key);
        },
        ["purchase/virtual"] = (_, _) => Task.FromResult<Func<TestPlayer, string, Task<ApiAnswer>>>(
            (at, key) => at.BuyAsync("fish_snack", "specials", "CO", 250, key)),
        ["purchase/validate-google"] = async (p, _) =>
        {
            // The purchase at the store happens here, outside the request under test, so both
            // sends present one and the same receipt.
            var (receipt, signature) = await ReceiptAsync(p, "coins_small");
            return (at, key) => at.PostAsync("purchase/validate-google",
                new { currencyCode = "USD", purchasePrice = 99, receiptJson = receipt, signature }, key);
        },
        ["match/start"] = (_, _) => Task.FromResult<Func<TestPlayer, string, Task<ApiAnswer>>>(
            (at, key) => at.PostAsync("match/start", new { mode = "single" }, key)),
    };

    /// <summary>
    /// Sends a write to the first node and its repeat to the second, so the repeat can be
    /// recognised only through what the nodes share. Runs for the kinds of write listed in Writes.
    /// </summary>
    [SkippableTheory]
    [InlineData("saveMatchData")]
    [InlineData("saveMatchData after the continuation")]
    [InlineData("awardAfterAd")]
    [InlineData("purchase/virtual")]
    [InlineData("purchase/validate-google")]
    [InlineData("match/start")]
    public async Task A_repeated_key_counts_once_and_is_answered_with_the_first_answer(string write)
    {
        // Must come before any use of Server or Api: without a database for this engine the
        // fixture has no server, and Server would be null.
        SkipUnlessAvailable();
        var second = await SecondNodeAsync();
        var player = await Api.NewPlayerAsync();
        var send = await Writes[write](player, Server);
        var key = RequestKeys.New();

        var first = (await send(player, key)).Ok();
        // Read between the two sends, so that a repeat that is applied again shows up as a changed
        // inventory.
        var standing = await player.PostAsync("inventory/get");
        var repeat = (await send(On(second, player), key)).Ok();
        // Raw text is compared, not parsed values, so an answer worked out anew with a different
        // id, time or balance would fail.
        Assert.Equal(first.GetRawText(), repeat.GetRawText());
        Assert.Equal(standing.Data.GetRawText(), (await player.PostAsync("inventory/get")).Ok().GetRawText());
        // With a new key the same request is a new one: applied again, or refused by the rules.
        var other = await send(player, RequestKeys.New());
        // Which outcome applies depends on the write: a second purchase for 250 is still covered
        // by the 250 coins left, while a match already booked is refused with 1017.
        if (other.Status == 200) Assert.NotEqual(first.GetRawText(), other.Data.GetRawText());
        else Assert.Contains(other.ErrorCode, new int?[] { 1008, 1017 });
    }

    /// <summary>
    /// A key belongs to one request of one player: the same key with other content, or for another
    /// kind of write, is refused with 1021.
    /// </summary>
    [SkippableFact]
    public async Task A_key_sent_with_another_request_is_refused_and_changes_nothing()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var key = RequestKeys.New();
        (await player.BuyAsync("fish_snack", "specials", "CO", 250, key)).Ok();
        // 250 of the 500 starting coins are left here. The next purchase costs 350, more than
        // that, yet the expected error is the one for the key.
        var before = (await player.PostAsync("inventory/get")).Ok().GetRawText();
        (await player.BuyAsync("head_cap", "outfits", "CO", 350, key)).Fails(1021, 409);
        // The match is started without the key, so the booking is the request that runs into the
        // key held by the purchase.
        var match = await player.StartMatchAsync();
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        (await player.BookMatchAsync(match, 50, requestKey: key)).Fails(1021);
        Assert.Equal(before, (await player.PostAsync("inventory/get")).Ok().GetRawText());
        // Another player's key space is its own.
        var other = await Api.NewPlayerAsync();
        (await other.BuyAsync("head_cap", "outfits", "CO", 350, key)).Ok();
    }

    /// <summary>
    /// Covers a key that is too short, one with a space, one with slashes and one of 65 characters.
    /// </summary>
    [SkippableTheory]
    [InlineData("short")]
    [InlineData("has a space in it")]
    [InlineData("key/with/slashes")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890123x")]
    public async Task A_malformed_key_is_refused_before_anything_happens(string key)
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var answer = await player.BuyAsync("fish_snack", "specials", "CO", 250, key);
        answer.Fails(1000, 400);
        // 500 is what a new player starts with; had the purchase gone through, 250 would be left.
        Assert.Equal(500, await player.BalanceAsync("CO"));
    }

    /// <summary>
    /// The coins argument is the change expected from a single application, to be seen after eight
    /// sends.
    /// </summary>
    [SkippableTheory]
    [InlineData("purchase/virtual", -250)]
    [InlineData("saveMatchData", 120)]
    public async Task Repeats_of_one_key_sent_at_once_to_both_nodes_apply_once(string write, long coins)
    {
        SkipUnlessAvailable();
        var second = await SecondNodeAsync();
        var player = await Api.NewPlayerAsync();
        var send = await Writes[write](player, Server);
        // Taken after the preparation, so that the difference at the end comes from the keyed
        // write alone.
        var before = await player.BalanceAsync("CO");
        var key = RequestKeys.New();
        // Four sends go to either node at the same time, so the nodes race for the key in the
        // database. The starting 500 coins would pay for two purchases of 250, so a double
        // application would not be hidden by an empty balance.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => send(On(i % 2 == 0 ? Api : second, player), key)));
        // The losers of the race must get the winner's answer as a success, not an error about a
        // request in progress.
        Assert.All(answers, a => Assert.Equal(answers[0].Ok().GetRawText(), a.Ok().GetRawText()));
        Assert.Equal(before + coins, await player.BalanceAsync("CO"));
    }

    /// <summary>
    /// A refusal is not stored under the key. The client can therefore repeat the same request with
    /// the same key and have it judged afresh.
    /// </summary>
    [SkippableFact]
    public async Task A_refused_booking_keeps_nothing_and_its_key_books_the_match_once_allowed()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var match = await player.StartMatchAsync();
        // Ten seconds of play are too short for 200 coins, which gives the refusal with 1019
        // below.
        Server.Clock.Advance(TimeSpan.FromSeconds(10));
        var before = await player.BalanceAsync("CO");
        var key = RequestKeys.New();
        (await player.BookMatchAsync(match, 200, requestKey: key)).Fails(1019);
        Assert.Equal(before, await player.BalanceAsync("CO"));
        // The match has now run for 70 seconds, and the same 200 coins are accepted.
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        var booked = (await player.BookMatchAsync(match, 200, requestKey: key)).Ok().GetRawText();
        // From the first success on, the key answers with that success, while a new key meets the
        // rule that a match is booked once.
        Assert.Equal(booked, (await player.BookMatchAsync(match, 200, requestKey: key)).Ok().GetRawText());
        (await player.BookMatchAsync(match, 200, requestKey: RequestKeys.New())).Fails(1017);
        Assert.Equal(before + 200, await player.BalanceAsync("CO"));
    }

    [SkippableFact]
    public async Task A_key_is_forgotten_after_its_lifetime()
    {
        SkipUnlessAvailable();
        // Needs its own server because the key lifetime is set at start; ten minutes keep the
        // clock jump small.
        await using var server = await FreshServerAsync(o => o.RequestKeyLifetime = TimeSpan.FromMinutes(10));
        var player = await server.Api.NewPlayerAsync();
        var key = RequestKeys.New();
        (await player.BuyAsync("fish_snack", "specials", "CO", 250, key)).Ok();
        (await player.BuyAsync("fish_snack", "specials", "CO", 250, key)).Ok();
        // Two sends under one key have cost 250 of 500 coins once.
        Assert.Equal(250, await player.BalanceAsync("CO"));
        // One minute past the lifetime the key counts as new, so the same purchase is charged
        // again and the balance goes from 250 to 0.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        (await player.BuyAsync("fish_snack", "specials", "CO", 250, key)).Ok();
        Assert.Equal(0, await player.BalanceAsync("CO"));
    }

    // Starts a match and plays it for a minute (starting another closes the player's seat).
    private static async Task<string> PlayAsync(TestPlayer player, BackendServer server)
    {
        var match = await player.StartMatchAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        return match;
    }

    /// <summary>
    /// A booking's key is stored with the booking and lasts as long as it does, unlike the keys of
    /// other writes, which expire. It is looked up within its own match, so the same key can serve
    /// another match or a purchase.
    /// </summary>
    [SkippableFact]
    public async Task A_booking_keeps_its_key_for_its_match_for_good()
    {
        SkipUnlessAvailable();
        // A node of its own: its clock goes on by weeks.
        await using var server = await FreshServerAsync();
        var player = await server.Api.NewPlayerAsync();
        var first = await PlayAsync(player, server);
        var key = RequestKeys.New();
        var booked = (await player.BookMatchAsync(first, 120, requestKey: key)).Ok().GetRawText();
        // Taken right after the booking; the three refused requests that follow must leave it as
        // it is.
        var standing = (await player.PostAsync("inventory/get")).Ok().GetRawText();

        // Within its match the key is the booking's: another request of that match under it changes nothing.
        (await player.BookMatchAsync(first, 121, requestKey: key)).Fails(1021, 409);
        (await player.BookMatchAsync(first, 10, additional: true, requestKey: key)).Fails(1021, 409);
        (await player.AwardAsync(first, key)).Fails(1021, 409);
        Assert.Equal(standing, (await player.PostAsync("inventory/get")).Ok().GetRawText());

        // Other writes do not look it up: another match's booking and a purchase under it are new
        // requests, each applied once. A key live for another write is still refused by a booking.
        var second = await PlayAsync(player, server);
        // Sent twice to show both halves: the key is new for this match, and from then on it is
        // this booking's key too.
        var other = (await player.BookMatchAsync(second, 80, requestKey: key)).Ok().GetRawText();
        Assert.Equal(other, (await player.BookMatchAsync(second, 80, requestKey: key)).Ok().GetRawText());
        var bought = (await player.BuyAsync("fish_snack", "specials", "CO", 250, key)).Ok().GetRawText();
        Assert.Equal(bought, (await player.BuyAsync("fish_snack", "specials", "CO", 250, key)).Ok().GetRawText());
        (await player.BookMatchAsync(await PlayAsync(player, server), 50, requestKey: key)).Fails(1021, 409);
        // 500 at the start, 120 and 80 from the two bookings and 250 for one snack make 450; the
        // refused third match adds nothing.
        Assert.Equal(500 + 120 + 80 - 250, await player.BalanceAsync("CO"));

        // Past the key table's lifetime and the match's: the booking still answers its repeat.
        server.Clock.Advance(TimeSpan.FromDays(40));
        // Signs in again with the same device after the forty days, which gives a new ticket for
        // the same account.
        var login = (await server.Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
        player = player with { Ticket = login.GetProperty("sessionTicket").GetString()! };
        // The answer must be the text stored at the first booking, although the balance has
        // changed since then.
        Assert.Equal(booked, (await player.BookMatchAsync(first, 120, requestKey: key)).Ok().GetRawText());
        Assert.Equal(500 + 120 + 80 - 250, await player.BalanceAsync("CO"));
    }

    /// <summary>
    /// Builds data with the current schema, turns the database back to the older layout by hand,
    /// and restarts the node so that its start-up upgrades it again. Three matches cover the cases:
    /// one booked without a key, one booked with a key, and one played but not booked.
    /// </summary>
    [SkippableFact]
    public async Task Bookings_and_keys_of_a_database_from_before_booking_keys_survive_the_upgrade()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        var player = await server.Api.NewPlayerAsync();
        var continued = await PlayAsync(player, server);
        (await player.BookMatchAsync(continued, 100)).Ok();
        var keyed = await PlayAsync(player, server);
        var key = RequestKeys.New();
        var booked = (await player.BookMatchAsync(keyed, 120, requestKey: key)).Ok().GetRawText();
        var purchaseKey = RequestKeys.New();
        var bought = (await player.BuyAsync("fish_snack", "specials", "CO", 250, purchaseKey)).Ok().GetRawText();
        var later = await PlayAsync(player, server);
        // The reference for the whole test: 500 + 100 + 120 - 250 gives 470 coins, which the
        // upgrade must keep.
        var standing = (await player.PostAsync("inventory/get")).Ok().GetRawText();

        // Back to the schema before: a booking's key was a row of the key table, like any other write's.
        var database = server.Instance.Services.GetRequiredService<Data.Database>();
        await database.WriteAsync(async db =>
        {
            // Has to run before the columns are dropped, since they hold the only copy of the
            // bookings' keys and answers.
            await db.ExecuteAsync(
                """
                INSERT INTO request_keys (player_id, request_key, fingerprint, answer, created_at)
                SELECT player_id, request_key, request_fingerprint, request_answer, created_at FROM bookings WHERE request_key IS NOT NULL
                """);
            // One statement per column, because SQLite drops a single column per ALTER TABLE.
            foreach (var column in new[] { "request_key", "request_fingerprint", "request_answer" })
                await db.ExecuteAsync($"ALTER TABLE bookings DROP COLUMN {column}");
            // With these version rows gone, the next start takes the database for an older one and
            // applies the steps from the booking keys on.
            return await db.ExecuteAsync("DELETE FROM schema_version WHERE version >= @v", ("@v", (long)Data.Schema.BookingKeysVersion));
        });

        await server.RestartAsync();
        // The restart disposed the old client and the new node listens on another free port, so
        // the player needs the new client.
        player = player with { Api = server.Api };

        // The service is resolved again because the restart replaced the instance and its
        // container.
        Assert.Equal(Data.Schema.LatestVersion, await Data.Schema.CurrentVersionAsync(server.Instance.Services.GetRequiredService<Data.Database>()));
        Assert.Equal(standing, (await player.PostAsync("inventory/get")).Ok().GetRawText());
        // Keys applied before still answer their repeats, and the booked matches stay booked.
        Assert.Equal(booked, (await player.BookMatchAsync(keyed, 120, requestKey: key)).Ok().GetRawText());
        Assert.Equal(bought, (await player.BuyAsync("fish_snack", "specials", "CO", 250, purchaseKey)).Ok().GetRawText());
        (await player.BookMatchAsync(keyed, 120, requestKey: RequestKeys.New())).Fails(1017);
        (await player.BookMatchAsync(later, 50, requestKey: key)).Fails(1021);
        // The old key was just refused for another match, whereas a key stored with its booking
        // would count as new there: keys carried over from the key table keep the table's stricter
        // rule.
        Assert.Equal(standing, (await player.PostAsync("inventory/get")).Ok().GetRawText());
        // And the old rows go on as bookings: a continuation, a bonus, a new keyed booking.
        (await player.BookMatchAsync(continued, 150, additional: true, requestKey: RequestKeys.New())).Ok();
        (await player.AwardAsync(keyed, RequestKeys.New())).Ok();
        // A booking made after the upgrade must store and find its key in the restored columns.
        var newKey = RequestKeys.New();
        var fresh = (await player.BookMatchAsync(later, 50, requestKey: newKey)).Ok().GetRawText();
        Assert.Equal(fresh, (await player.BookMatchAsync(later, 50, requestKey: newKey)).Ok().GetRawText());
    }

    /// <summary>
    /// With Answer the service has booked the match and the client does not learn of it in time.
    /// With Request the original is still on its way when the client gives up, so it may arrive
    /// after the retry and must then count as the repeat.
    /// </summary>
    public enum Stall { Answer, Request }

    /// <summary>
    /// Runs the real client against a slow network and checks that giving up and trying again
    /// credits the match once, in whichever order the two requests reach the service.
    /// </summary>
    [SkippableTheory]
    [InlineData(Stall.Answer)]
    [InlineData(Stall.Request)]
    public async Task A_booking_whose_answer_was_lost_and_its_retry_credit_once(Stall stall)
    {
        SkipUnlessAvailable();
        var second = await SecondNodeAsync();
        await using var proxy = new StallingProxy(new Uri(Api.BaseUrl + "/"));
        using var client = new Client(new BackendClientOptions { BaseUrl = proxy.Url, Timeout = TimeSpan.FromSeconds(1.5) }, a => a());
        // The server is shared with other tests, so a unique device makes sure of a new account
        // with 500 coins.
        var device = "stall-" + Guid.NewGuid();
        Assert.True((await client.LoginWithDeviceAsync(device, createAccount: true)).IsSuccess);
        var match = (await client.StartMatchAsync(MatchModes.Single, null, RequestKeys.New())).Value!;
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        var booking = SaveMatchDataParameter.First(match.MatchId, 140, "Garden");
        var key = RequestKeys.New();

        // Armed just before the booking, because the proxy holds back whatever passes next;
        // earlier it would catch the login or the match start. Four seconds are well past the
        // client's time-out of 1.5.
        if (stall == Stall.Answer) proxy.StallNextAnswer(TimeSpan.FromSeconds(4));
        else proxy.StallNextRequest(TimeSpan.FromSeconds(4));
        var lost = await client.SaveMatchDataAsync(booking, key);
        Assert.Equal(BackendError.TimedOut, lost.Error?.Code);
        Assert.True(lost.Error!.IsRetryable);

        // The retry goes to the other node, from the game started anew: it kept the key, nothing else
        // (and, on a busy machine, waits longer for its answer).
        proxy.Upstream = new Uri(second.BaseUrl + "/");
        // The proxy applies a new upstream to new connections, so the fresh client reaches the
        // second node, while the held request stays on its connection to the first.
        using var restarted = new Client(new BackendClientOptions { BaseUrl = proxy.Url, Timeout = TimeSpan.FromSeconds(20) }, a => a());
        Assert.True((await restarted.LoginWithDeviceAsync(device, createAccount: false)).IsSuccess);
        var retried = await restarted.SaveMatchDataAsync(booking, key);
        Assert.True(retried.IsSuccess, retried.ToString());
        Assert.Equal(140, retried.Value.Result.GetProperty("matchCoins").GetInt32());
        // The held original must have been answered before the balance is read, or a late second
        // credit would go unnoticed. In the Answer case no request was held, so this task would
        // not complete.
        if (stall == Stall.Request)
            await proxy.StalledRequestAnswered.WaitAsync(TimeSpan.FromSeconds(20));

        var inventory = (await restarted.GetInventoryAsync()).Value!;
        // 500 starting coins plus 140 once; a double credit would give 780.
        Assert.Equal(640, inventory.Balances["CO"]);
        // Single also fails if the player is missing from the entries or listed twice.
        var played = (await restarted.GetLeaderboardAsync("matches_played", 0, 100)).Value!.Entries.Single(e => e.PlayerId == restarted.PlayerId);
        Assert.Equal(1, played.StatValue);
        // Under a new key the booking is judged by the rules and refused for good, so the client
        // must not be told to retry.
        var again = await restarted.SaveMatchDataAsync(booking, RequestKeys.New());
        Assert.Equal(BackendError.AlreadyBooked, again.Error?.Code);
        Assert.False(again.Error!.IsRetryable);
    }
}

/// <summary>
/// The class fixture gives the tests of this class one common SQLite server, started before the
/// first and disposed after the last.
/// </summary>
public sealed class KeyedWriteTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : KeyedWriteTests(fixture, output), IClassFixture<SqliteServer>;

/// <summary>
/// Without the PostgreSQL variable the fixture starts no server and the tests report themselves as
/// skipped.
/// </summary>
public sealed class KeyedWriteTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : KeyedWriteTests(fixture, output), IClassFixture<PostgresServer>;
