/*
 * Covers what the service must withstand: restarts, floods of calls or failed logins, oversized or
 * mistyped bodies, a lost database, and secrets near the log. Tests that change options or harm
 * the server start a fresh one through FreshServerAsync, while harmless ones use the fixture's
 * shared Api. Limits are tested with refill rates so low that only the burst counts during a test.
 * The log test starts a node directly with BackendHost, so that it can hand in
 * CapturingLoggerProvider and search everything that was written. The sealed classes at the end
 * repeat it all on Sqlite and on Postgres.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

public abstract class ReliabilityTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    [SkippableFact]
    public async Task A_restart_loses_nothing()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        var player = await server.Api.NewPlayerAsync("Persistent");
        (await player.BookAsync(300)).Ok();
        (await player.BuyAsync("body_ginger", "cats", "CO", 400)).Ok();
        (await player.RunAsync("equipItem", new { itemId = "body_ginger" })).Ok();
        (await player.PostAsync("user-data/update", new { data = new { tos_and_privacy_accepted = "true" } })).Ok();
        var purchase = (await server.Api.PostAsync("/platform-store/purchase", new { productId = "fish_small" })).Ok();
        if (Provider == Data.DatabaseProvider.Sqlite)
        {
            // Opens the database file beside the running server. Pooling is off so that disposing
            // the connection really closes the file before the restart.
            await using var file = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Options.Database + ";Pooling=False");
            await file.OpenAsync();
            await using var mode = file.CreateCommand();
            mode.CommandText = "PRAGMA journal_mode";
            // Write-ahead logging is recorded in the database file itself, so a second connection
            // sees the mode the server has set.
            Assert.Equal("wal", await mode.ExecuteScalarAsync());
        }

        await server.RestartAsync();

        // The login does not ask for an account to be created, so it succeeds only if the account
        // and its device link outlived the restart.
        var login = (await server.Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
        Assert.Equal(player.PlayerId, login.GetProperty("playerId").GetString());
        Assert.Equal("Persistent", login.GetProperty("profile").GetProperty("displayName").GetString());
        // Only the Api is replaced. The session ticket is the one issued before the restart, so
        // the calls below also prove that sessions survive.
        var resumed = player with { Api = server.Api };
        // 500 coins at the start, plus 300 booked, minus 400 for the skin, leaves 400.
        Assert.Equal(400, await resumed.BalanceAsync("CO"));
        var skin = (await resumed.RunAsync("getSkin", new { playerId = player.PlayerId })).Ok().GetProperty("functionResult").GetProperty("skinData");
        Assert.Equal("body_ginger", skin.GetProperty("body").GetString());
        Assert.Equal("true", (await resumed.PostAsync("user-data/get", new { keys = new[] { "tos_and_privacy_accepted" } })).Ok()
            .GetProperty("data").GetProperty("tos_and_privacy_accepted").GetProperty("value").GetString());
        // The store keeps its key, so receipts issued before the restart still validate.
        using (var receipt = JsonDocument.Parse(purchase.GetProperty("receipt").GetString()!))
        using (var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!))
            (await resumed.PostAsync("purchase/validate-google", new
            {
                currencyCode = "USD", purchasePrice = 199,
                receiptJson = payload.RootElement.GetProperty("json").GetString(), signature = payload.RootElement.GetProperty("signature").GetString(),
            })).Ok();
        var board = (await resumed.PostAsync("leaderboard/get", new { statisticName = "total_coins", maxResults = 10 })).Ok().GetProperty("entries");
        // The board holds the 300 coins collected, not the balance of 400: neither the starting
        // coins nor the purchase count. Single also shows that the restart did not duplicate the
        // entry.
        Assert.Equal(300, Assert.Single(board.EnumerateArray()).GetProperty("statValue").GetInt32());
    }

    [SkippableFact]
    public async Task A_configured_store_key_signs_the_receipts()
    {
        SkipUnlessAvailable();
        using var key = System.Security.Cryptography.RSA.Create(2048);
        // The server gets the private key as PEM while the test keeps the key object, so it can
        // verify the signature without asking the server for anything.
        await using var server = await FreshServerAsync(o => o.StoreKeyPem = key.ExportPkcs8PrivateKeyPem());
        var purchase = (await server.Api.PostAsync("/platform-store/purchase", new { productId = "fish_big" })).Ok();
        // The receipt is JSON inside a string, its Payload is again JSON inside a string, and that
        // holds the signed text and its signature. Each layer has to be parsed separately.
        using var receipt = JsonDocument.Parse(purchase.GetProperty("receipt").GetString()!);
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        var json = payload.RootElement.GetProperty("json").GetString()!;
        var signature = Convert.FromBase64String(payload.RootElement.GetProperty("signature").GetString()!);
        // The signature covers the exact UTF-8 bytes of the json string. Parsing that string and
        // writing it out again could change the bytes and break the check.
        Assert.True(key.VerifyData(Encoding.UTF8.GetBytes(json), signature,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1));
    }

    [SkippableFact]
    public async Task A_caller_over_its_rate_is_told_to_slow_down()
    {
        SkipUnlessAvailable();
        // At 0.01 per second a new call is earned only every 100 seconds, so during the test the
        // burst of 5 is the whole allowance.
        await using var server = await FreshServerAsync(o => { o.RateLimitPerSecond = 0.01; o.RateLimitBurst = 5; });
        var player = await server.Api.NewPlayerAsync();
        var answers = new List<ApiAnswer>();
        for (var i = 0; i < 6; i++) answers.Add(await player.PostAsync("inventory/get"));
        // All five calls of the burst succeed although the player has just logged in, so creating
        // the player did not use up this allowance. The sixth call is the one refused.
        Assert.Equal(5, answers.Count(a => a.Status == 200));
        answers[^1].Fails(1011, 429);
        // Another caller has its own allowance.
        var other = await server.Api.NewPlayerAsync();
        (await other.PostAsync("inventory/get")).Ok();
    }

    [SkippableFact]
    public async Task A_flood_of_failed_logins_from_an_address_does_not_refuse_a_real_players_login_from_it()
    {
        SkipUnlessAvailable();
        // 0.01 per minute gives back one failure in 100 minutes, so the address has exactly 10
        // failures to spend.
        await using var server = await FreshServerAsync(o => { o.FailedLoginBurst = 10; o.FailedLoginsPerMinute = 0.01; });
        var player = await server.Api.NewPlayerAsync();
        // The sign-in code is fetched before the flood and redeemed after it, to show that a valid
        // code still works from an exhausted address.
        var code = (await server.Api.PostAsync("/signin/authorize", new { account = "real-player" })).Ok().GetProperty("serverAuthCode").GetString()!;

        // Unknown devices, made-up sign-in codes, another title, broken bodies, guessed tickets: all from this address.
        var flood = new List<ApiAnswer>();
        // Twelve rounds of five kinds make 60 failing calls, sent one by one so that their order
        // is known.
        for (var i = 0; i < 12; i++)
        {
            flood.Add(await server.Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = "nobody-" + i }));
            flood.Add(await server.Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = "made-up-code-" + i + "-0123456789" }));
            flood.Add(await server.Api.PostAsync("login/custom", new { titleId = "OTHER", customId = "x", createAccount = true }));
            flood.Add(await server.Api.PostAsync("login/device", "{\"titleId\":"));
            flood.Add(await server.Api.PostAsync("inventory/get", null, "guessed-ticket-0123456789-" + i));
        }
        // All five kinds draw on one allowance: the first 10 calls get their own error, the other
        // 50 get 429.
        Assert.Equal(10, flood.Count(a => a.Status != 429));
        Assert.All(flood.Skip(10), a => a.Fails(1011, 429));

        // The real players at this address still sign in, and signed-in calls go on.
        var again = (await server.Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
        // The address has no failures left, yet a login that is right goes through, so the limit
        // must not be applied before the login has been checked.
        Assert.Equal(player.PlayerId, again.GetProperty("playerId").GetString());
        (await server.Api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = code, createAccount = true })).Ok();
        await server.Api.NewPlayerAsync();
        (await player.PostAsync("inventory/get")).Ok();
    }

    [SkippableFact]
    public async Task Failed_logins_naming_one_account_are_limited_for_that_account()
    {
        SkipUnlessAvailable();
        // The allowance of the address is raised to 100, so the one of 3 per account is what stops
        // the fourth attempt. That attempt asks to create the account and would otherwise have
        // succeeded.
        await using var server = await FreshServerAsync(o => { o.FailedLoginBurst = 100; o.FailedLoginBurstPerAccount = 3; o.FailedLoginsPerMinute = 0.01; });
        for (var i = 0; i < 3; i++)
            (await server.Api.PostAsync("login/custom", new { titleId = "MEOW1", customId = "guessed" })).Fails(1001);
        (await server.Api.PostAsync("login/custom", new { titleId = "MEOW1", customId = "guessed", createAccount = true })).Fails(1011, 429);
        // Other accounts, and the same id of another kind, are not held back.
        (await server.Api.PostAsync("login/custom", new { titleId = "MEOW1", customId = "another" })).Fails(1001);
        (await server.Api.PostAsync("login/device", new { titleId = "MEOW1", deviceId = "guessed", createAccount = true })).Ok();
    }

    [SkippableFact]
    public async Task Oversized_bodies_are_refused_whether_or_not_their_length_is_announced()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        // The body is valid JSON for this operation, so nothing but its size speaks against it.
        var big = JsonSerializer.Serialize(new { data = new { note = new string('x', 70_000) } });
        (await player.PostAsync("user-data/update", big)).Fails(1000, 413);

        using var chunked = new HttpRequestMessage(HttpMethod.Post, "api/user-data/update")
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big))),
        };
        // The content could tell its length, as it wraps a memory stream. Chunked encoding sends
        // the body without a Content-Length header, so the server can notice the size only while
        // reading.
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Headers.Authorization = new("Bearer", player.Ticket);
        var answer = await Api.SendAsync(chunked);
        // Only the error code is fixed for the chunked case; the HTTP status is left open.
        Assert.Equal(1000, answer.ErrorCode);
        // Neither of the two refused updates may have stored its data.
        Assert.Empty((await player.PostAsync("user-data/get")).Ok().GetProperty("data").EnumerateObject());
    }

    [SkippableTheory]
    [InlineData(null, false)]          // no proxy configured: the header is anybody's word
    [InlineData("10.0.0.0/8", false)]  // a proxy, but not the one this call came through
    [InlineData("127.0.0.1", true)]
    [InlineData("10.0.0.0/8, 127.0.0.0/8", true)]
    public async Task Limits_per_address_see_the_forwarded_address_only_behind_a_trusted_proxy(string? proxies, bool believed)
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync(o => { o.FailedLoginsPerMinute = 0.01; o.FailedLoginBurst = 3; o.TrustedProxies = proxies; });
        // Plays a proxy that names the caller's address in a header. Every call uses a new custom
        // id, so the limit per account never comes into play. The login has to fail, because the
        // error code is read without a check for null.
        async Task<int> LoginFrom(string address)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/login/custom")
            {
                Content = JsonContent.Create(new { titleId = "MEOW1", customId = "nobody-" + Guid.NewGuid() }),
            };
            request.Headers.Add("X-Forwarded-For", address);
            return (await server.Api.SendAsync(request)).ErrorCode!.Value;
        }
        // Three failures use up the burst of 3.
        for (var i = 0; i < 3; i++) Assert.Equal(1001, await LoginFrom("203.0.113.1"));
        // This holds in every row: whether the server counts by the header or by the connection,
        // all four calls came from the same address. Only the call from the second address below
        // tells the two apart.
        Assert.Equal(1011, await LoginFrom("203.0.113.1"));
        // Another player behind the same balancer has an allowance of its own, if the balancer is believed.
        Assert.Equal(believed ? 1001 : 1011, await LoginFrom("203.0.113.2"));
    }

    [SkippableFact]
    public async Task A_trusted_proxy_that_is_no_address_stops_the_start()
    {
        SkipUnlessAvailable();
        // One bad entry is enough to stop the start, even beside a valid range; it is not skipped.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => FreshServerAsync(o => o.TrustedProxies = "10.0.0.0/8, balancer"));
        // The message has to quote the entry that could not be read, so that an operator can find
        // it in the list.
        Assert.Contains("\"balancer\"", error.Message);
    }

    [SkippableTheory]
    [InlineData("text/plain")]
    [InlineData(null)]
    [InlineData("multipart/form-data; boundary=cat")]
    [InlineData("application/x-www-form-urlencoded")]
    public async Task A_body_not_sent_as_json_is_refused_with_415_and_changes_nothing(string? contentType)
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        // ByteArrayContent sets no content type of its own, unlike StringContent, so the null row
        // really sends none.
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/user-data/update")
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes("""{"data":{"tos_and_privacy_accepted":"true"}}""")),
        };
        // Added without validation, so that the header goes out just as the row spells it.
        if (contentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        request.Headers.Authorization = new("Bearer", player.Ticket);
        (await Api.SendAsync(request)).Fails(1000, 415);
        // The body would have been a valid update, so an empty result shows it was turned away
        // before anything was stored.
        Assert.Empty((await player.PostAsync("user-data/get")).Ok().GetProperty("data").EnumerateObject());
        // The same body sent as JSON is taken.
        (await player.PostAsync("user-data/update", new { data = new { tos_and_privacy_accepted = "true" } })).Ok();
    }

    [SkippableFact]
    public async Task Health_and_unknown_routes_answer_in_the_envelope()
    {
        SkipUnlessAvailable();
        using var http = new HttpClient { BaseAddress = new Uri(Api.BaseUrl + "/") };
        var health = await http.GetAsync("health");
        Assert.Equal(200, (int)health.StatusCode);
        // The text is compared exactly, so an added field or a space would fail the test.
        Assert.Equal("""{"status":"ok"}""", await health.Content.ReadAsStringAsync());
        (await Api.PostAsync("no/such-operation", new { })).Fails(1004, 404);
    }

    [SkippableFact]
    public async Task Ready_turns_503_when_the_database_goes_away_while_live_stays_up()
    {
        SkipUnlessAvailable();
        // The test takes the database away for good, so it must not run on the fixture's shared
        // server.
        await using var server = await FreshServerAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Api.BaseUrl + "/") };
        var ready = await http.GetAsync("health/ready");
        Assert.Equal(200, (int)ready.StatusCode);
        Assert.Equal("Healthy", Checks(await ready.Content.ReadAsStringAsync()).GetProperty("database").GetProperty("status").GetString());

        await server.TakeDatabaseAwayAsync();

        ready = await http.GetAsync("health/ready");
        Assert.Equal(503, (int)ready.StatusCode);
        Assert.Equal("Unhealthy", Checks(await ready.Content.ReadAsStringAsync()).GetProperty("database").GetProperty("status").GetString());
        // The plain health route follows the database too. Only the live route keeps answering
        // 200, so it must not depend on the database.
        Assert.Equal(503, (int)(await http.GetAsync("health")).StatusCode);
        Assert.Equal(200, (int)(await http.GetAsync("health/live")).StatusCode);
    }

    [SkippableFact]
    public async Task Ready_turns_503_while_the_schema_is_not_the_one_this_build_needs()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Api.BaseUrl + "/") };
        var database = server.Instance.Services.GetRequiredService<Data.Database>();
        // Removes only the record of the latest schema version and leaves the tables alone. The
        // schema check must fail while the database check stays healthy, which shows that the two
        // are judged separately.
        await database.WriteAsync(db => db.ExecuteAsync("DELETE FROM schema_version WHERE version = @v", ("@v", (long)Data.Schema.LatestVersion)));

        var ready = await http.GetAsync("health/ready");
        Assert.Equal(503, (int)ready.StatusCode);
        var checks = Checks(await ready.Content.ReadAsStringAsync());
        Assert.Equal("Unhealthy", checks.GetProperty("schema").GetProperty("status").GetString());
        Assert.Equal("Healthy", checks.GetProperty("database").GetProperty("status").GetString());
        // The game's own question still finds a usable service.
        Assert.Equal(200, (int)(await http.GetAsync("health")).StatusCode);
    }

    /// <summary>
    /// Clone copies the element, so the result does not depend on the document it was parsed from.
    /// </summary>
    private static JsonElement Checks(string report) => JsonDocument.Parse(report).RootElement.GetProperty("checks").Clone();

    [SkippableFact]
    public async Task Tickets_codes_keys_and_signatures_never_reach_the_log()
    {
        SkipUnlessAvailable();
        var log = new CapturingLoggerProvider();
        // The lowest level is let through, so even trace messages are searched for secrets.
        using var factory = LoggerFactory.Create(b => b.AddProvider(log).SetMinimumLevel(LogLevel.Trace));
        var folder = Path.Combine(Path.GetTempPath(), "meow-log-test-" + Guid.NewGuid().ToString("N"));
        // On Sqlite the node gets a database in its own temporary folder; on Postgres it uses the
        // fixture's database. The data folder is separate in both cases.
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0", Provider = Provider, Database = Provider == Data.DatabaseProvider.Sqlite ? Path.Combine(folder, "db.sqlite") : Server.Options.Database,
            DataFolder = folder, TitleConfigPath = Server.Options.TitleConfigPath, StandIns = OnOff.On,
        };
        // Filled while the node runs but compared only after it has been disposed, so that
        // messages written during shutdown are searched as well.
        var secrets = new List<string>();
        await using (var node = await BackendHost.StartAsync(options, loggerFactory: factory))
        {
            using var api = new ApiClient(node.BaseUrl);
            var code = (await api.PostAsync("/signin/authorize", new { account = "secretive" })).Ok().GetProperty("serverAuthCode").GetString()!;
            var login = (await api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = code, createAccount = true })).Ok();
            var ticket = login.GetProperty("sessionTicket").GetString()!;
            var key = (await api.PostAsync("functions/execute", new { functionName = "getSecretKey" }, ticket)).Ok()
                .GetProperty("functionResult").GetProperty("key").GetString()!;
            var purchase = (await api.PostAsync("/platform-store/purchase", new { productId = "coins_small" })).Ok();
            using var receipt = JsonDocument.Parse(purchase.GetProperty("receipt").GetString()!);
            using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
            var signature = payload.RootElement.GetProperty("signature").GetString()!;
            // Also the failing paths, which log more.
            await api.PostAsync("login/google", new { titleId = "MEOW1", serverAuthCode = code, createAccount = true });
            await api.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 1, receiptJson = payload.RootElement.GetProperty("json").GetString(), signature }, ticket);
            // A ticket with one letter too many is refused, but it still contains the real ticket,
            // so logging the rejected value would be caught.
            await api.PostAsync("inventory/get", null, ticket + "x");
            // The store's private key is never sent to a client, so it is read straight from the
            // database.
            var storeKey = await node.Services.GetRequiredService<Data.Database>().ReadAsync(db => db.ScalarStringAsync("SELECT pem FROM service_keys"));
            secrets.AddRange([code, ticket, key, signature, storeKey!.Split('\n')[1]]);
        }
        var text = log.Text;
        // Without this, a log that captured nothing would pass the check for secrets.
        Assert.NotEmpty(text);
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, text));
        // A file may still be held open. Failing to clean up the temporary folder should not fail
        // the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Collects the messages of all categories in one text that can be searched after the node has
    /// stopped. Category names, levels and scopes are not kept.
    /// </summary>
    private sealed class CapturingLoggerProvider : ILoggerProvider
    {
        private readonly StringBuilder _text = new();
        /// <summary>
        /// StringBuilder is not thread-safe and the node logs from several threads, so reading
        /// takes the same lock as Log does.
        /// </summary>
        public string Text { get { lock (_text) return _text.ToString(); } }
        public ILogger CreateLogger(string categoryName) => new Logger(this);
        public void Dispose() { }

        private sealed class Logger(CapturingLoggerProvider owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Claims every level is enabled, so code that asks before logging does not hold its
            /// message back.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Stores the formatted message and then the full exception text, where a secret
                // could also turn up. With no exception this adds just an empty line. Both appends
                // happen under one lock, so entries do not mix.
                lock (owner._text) owner._text.AppendLine(formatter(state, exception)).AppendLine(exception?.ToString());
            }
        }
    }
}

/// <summary>
/// Runs the inherited tests on Sqlite. The journal mode check in the restart test applies only
/// here.
/// </summary>
public sealed class ReliabilityTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : ReliabilityTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class ReliabilityTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : ReliabilityTests(fixture, output), IClassFixture<PostgresServer>;
