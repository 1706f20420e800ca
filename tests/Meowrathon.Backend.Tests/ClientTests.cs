/*
 * Runs the game's client library against a real server, and against RawHttpPeer, which answers
 * badly on purpose. The client offers two styles: callback methods, whose completions go to the
 * dispatcher given at construction, and Async methods, which return a result holding either a
 * value or an error. MainThreadQueue plays the dispatcher, so callback tests must drain it with
 * RunUntilAsync, while tests that await the Async methods leave it alone. Most tests share the
 * fixture's server; those that need other options or a large clock jump start their own.
 */
using System.Collections.Concurrent;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Tests.Infrastructure;
using Meowrathon.BackendClient;
using Meowrathon.Contracts;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Backend.Tests;

/// <summary>The game's client library against the real service, and against peers that misbehave.</summary>
public sealed class ClientTests(SqliteServer fixture) : IClassFixture<SqliteServer>
{
    private BackendServer Server => fixture.Server!;

    /// <summary>The game's main-thread queue: nothing runs until the frame loop drains it.</summary>
    private sealed class MainThreadQueue
    {
        /// <summary>
        /// The client may post from any thread while the test drains the queue, hence a concurrent
        /// queue.
        /// </summary>
        private readonly ConcurrentQueue<Action> _queue = new();
        public void Post(Action action) => _queue.Enqueue(action);
        public int Pending => _queue.Count;

        /// <summary>Runs queued completions, as between frames, until <paramref name="done"/> holds (bounded).</summary>
        public async Task RunUntilAsync(Func<bool> done, int timeoutMs = 10_000)
        {
            // The limit uses the machine's own tick count, not the service's test clock, so
            // advancing that clock cannot end the wait early.
            var deadline = Environment.TickCount64 + timeoutMs;
            while (!done())
            {
                // Failing here turns a lost completion into a clear message instead of a test that
                // hangs.
                Assert.True(Environment.TickCount64 < deadline, "No completion arrived in time");
                while (_queue.TryDequeue(out var action)) action();
                // Gives the network work time to finish between two rounds, as a frame would,
                // without spinning.
                await Task.Delay(5);
            }
        }
    }

    /// <summary>
    /// The defaults lead to the fixture's server with a ten-second time-out; tests pass another
    /// address or time-out where those are the point. The caller disposes the client.
    /// </summary>
    private Client NewClient(MainThreadQueue queue, Uri? url = null, TimeSpan? timeout = null)
        => new(new BackendClientOptions { BaseUrl = url ?? new Uri(Server.Instance.BaseUrl + "/"), TitleId = "MEOW1", Timeout = timeout ?? TimeSpan.FromSeconds(10) },
            queue.Post);

    [Fact]
    public async Task Completions_arrive_through_the_dispatcher_as_exactly_one_callback()
    {
        var queue = new MainThreadQueue();
        using var client = NewClient(queue);
        LoginResult? login = null;
        var calls = 0;
        // Both callbacks raise calls, so a success followed by an error would be counted as two.
        client.LoginWithDevice("client-" + Guid.NewGuid(), createAccount: true, r => { login = r; calls++; }, _ => calls++);
        // Leaves time for the answer to arrive. A client that ran callbacks directly would have
        // set login by now.
        await Task.Delay(200);
        Assert.Null(login);                  // nothing ran outside the game's queue
        await queue.RunUntilAsync(() => calls > 0);
        // After the first callback, a late second one gets a chance to arrive and run before the
        // count is checked.
        await Task.Delay(50);
        await queue.RunUntilAsync(() => queue.Pending == 0);
        Assert.Equal(1, calls);
        Assert.True(login!.NewlyCreated);
        Assert.True(client.IsLoggedIn);
        Assert.Equal(login.PlayerId, client.PlayerId);
        Assert.Equal(login.Entity, client.Entity);

        InventoryResult? inventory = null;
        client.GetInventory(r => inventory = r, e => Assert.Fail(e.ToString()));
        await queue.RunUntilAsync(() => inventory is not null);
        // A new account starts with 500 CO and one item; the purchase refused in the next test
        // relies on that balance being below 2500.
        Assert.Equal(500, inventory!.Balances["CO"]);
        Assert.Equal("body_morvail", Assert.Single(inventory.Items).ItemId);
    }

    [Fact]
    public async Task Service_refusals_become_error_records_and_forgetting_credentials_logs_out()
    {
        var queue = new MainThreadQueue();
        using var client = NewClient(queue);
        // The Async methods report a refusal in the result instead of throwing, and they finish
        // without anyone draining the queue.
        var missing = await client.LoginWithDeviceAsync("client-" + Guid.NewGuid(), createAccount: false);
        Assert.Equal(BackendError.AccountNotFound, missing.Error!.Code);
        Assert.False(client.IsLoggedIn);

        Assert.True((await client.LoginWithDeviceAsync("client-" + Guid.NewGuid(), createAccount: true)).IsSuccess);
        var poor = await client.PurchaseWithVirtualCurrencyAsync("body_tuxedo", "cats", "CO", 2500);
        Assert.Equal(BackendError.InsufficientFunds, poor.Error!.Code);
        Assert.Equal("InsufficientFunds", poor.Error.Name);
        Assert.False(poor.Error.IsRetryable);

        client.ForgetAllCredentials();
        Assert.False(client.IsLoggedIn);
        Assert.Null(client.PlayerId);
        // Forgetting the credentials affects the next call too: it comes back as an ordinary
        // NotAuthenticated error.
        Assert.Equal(BackendError.NotAuthenticated, (await client.GetInventoryAsync()).Error!.Code);
    }

    [Fact]
    public async Task A_session_the_service_no_longer_knows_counts_as_logged_out()
    {
        // A server of its own, because the two-day jump would also expire the sessions of tests
        // that share the fixture.
        await using var server = await BackendServer.StartAsync(DatabaseProvider.Sqlite);
        var queue = new MainThreadQueue();
        using var client = new Client(new BackendClientOptions { BaseUrl = new Uri(server.Instance.BaseUrl + "/") }, queue.Post);
        Assert.True((await client.LoginWithDeviceAsync("client-" + Guid.NewGuid(), createAccount: true)).IsSuccess);
        server.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(BackendError.NotAuthenticated, (await client.GetInventoryAsync()).Error!.Code);
        // Only the service's clock moved, so the client cannot have noticed the expiry by itself;
        // it learns of it from the refused call above, and the order of these two assertions
        // matters.
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task A_hosting_game_learns_its_relay_or_that_none_is_available()
    {
        await using var server = await BackendServer.StartAsync(DatabaseProvider.Sqlite, o => o.RelayKey = "fleet-key");
        using var client = NewClient(new MainThreadQueue(), new Uri(server.Instance.BaseUrl + "/"));
        Assert.True((await client.LoginWithDeviceAsync("client-" + Guid.NewGuid(), createAccount: true)).IsSuccess);
        // Before any heartbeat the service knows no relay, and the client must get a specific
        // error rather than an empty assignment.
        Assert.Equal(BackendError.NoRelayAvailable, (await client.AssignRelayAsync()).Error!.Code);

        using var beat = new HttpRequestMessage(HttpMethod.Post, "api/relays/heartbeat")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new RelayHeartbeat("relay-1", "198.51.100.4", 7800, 0, 0, 64)),
        };
        // The header must match the RelayKey option set when this server was started.
        beat.Headers.Add("X-Relay-Key", "fleet-key");
        Assert.Equal(200, (await server.Api.SendAsync(beat)).Status);
        // The assignment repeats the host and port from the heartbeat; records compare by value,
        // so one assertion covers both.
        Assert.Equal(new RelayAssignment("198.51.100.4", 7800), (await client.AssignRelayAsync()).Value);
    }

    // Retryable: no answer, or a busy or failing service; final: an answer that a retry would repeat.
    [Theory]
    [InlineData(RawHttpPeer.Behaviour.Silent, BackendError.TimedOut, true)]
    [InlineData(RawHttpPeer.Behaviour.HangUp, BackendError.ConnectionFailed, true)]
    [InlineData(RawHttpPeer.Behaviour.Garbage, BackendError.UnreadableAnswer, false)]
    [InlineData(RawHttpPeer.Behaviour.HtmlError, BackendError.UnreadableAnswer, true)]
    [InlineData(RawHttpPeer.Behaviour.DataOfWrongShape, BackendError.UnreadableAnswer, false)]
    [InlineData(RawHttpPeer.Behaviour.Overloaded, BackendError.InternalError, true)]
    [InlineData(RawHttpPeer.Behaviour.SlowDown, BackendError.RateLimited, true)]
    [InlineData(RawHttpPeer.Behaviour.Refusal, BackendError.OverMatchLimit, false)]
    public async Task A_misbehaving_peer_gives_a_readable_error_record_through_the_dispatcher(RawHttpPeer.Behaviour behaviour, int code, bool retryable)
    {
        await using var peer = new RawHttpPeer(behaviour);
        var queue = new MainThreadQueue();
        // Only the silent peer needs the short time-out; the others answer, however loaded the machine.
        var timeout = behaviour == RawHttpPeer.Behaviour.Silent ? TimeSpan.FromMilliseconds(500) : TimeSpan.FromSeconds(15);
        using var client = NewClient(queue, peer.Url, timeout);
        BackendError? error = null;
        // The success callback fails the test, so a bad answer taken for a login is caught at
        // once.
        client.LoginWithCustomId("anyone", createAccount: true, _ => Assert.Fail("no success expected"), e => error = e);
        await queue.RunUntilAsync(() => error is not null);
        Assert.Equal(code, error!.Code);
        // The flag does not follow from the code alone: UnreadableAnswer is retryable for
        // HtmlError but not for Garbage or DataOfWrongShape.
        Assert.Equal(retryable, error.IsRetryable);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        Assert.False(client.IsLoggedIn);
    }

    [Fact]
    public async Task Nothing_listening_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is open,
        // and closing it leaves a port on which nothing answers.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        var url = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)port.LocalEndpoint).Port}/");
        port.Stop();
        using var client = NewClient(new MainThreadQueue(), url);
        var result = await client.LoginWithDeviceAsync("anyone", true);
        Assert.Equal(BackendError.ConnectionFailed, result.Error!.Code);
        // The health check reports false for a dead address instead of throwing; the second client
        // below shows that it can also report true.
        Assert.False(await client.IsServiceUpAsync());
        using var running = NewClient(new MainThreadQueue());
        Assert.True(await running.IsServiceUpAsync());
    }

    [Fact]
    public async Task The_stand_in_clients_carry_a_sign_in_and_a_purchase_to_the_backend()
    {
        var queue = new MainThreadQueue();
        var options = new BackendClientOptions { BaseUrl = new Uri(Server.Instance.BaseUrl + "/") };
        // Both clients talk to the same server: this one stands in for the platform's sign-in and
        // store, the other is the game's own.
        using var platform = new PlatformServicesClient(options, queue.Post);
        using var client = NewClient(queue);

        var code = (await platform.AuthorizeAsync("client-" + Guid.NewGuid())).Value!;
        var login = await client.LoginWithGoogleAsync(code, createAccount: true);
        Assert.NotNull(login.Value!.AccountInfo.Google);

        var product = Assert.Single((await platform.GetProductsAsync(["fish_small"])).Value!);
        Assert.Equal(1.99m, product.LocalizedPrice);
        var purchase = (await platform.PurchaseAsync("fish_small")).Value!;
        // The receipt is nested: its Payload is a string that holds JSON again, and in there json
        // and signature are strings. The json text is passed on exactly as received, since a
        // signature holds only for the exact text it was made over.
        using var receipt = System.Text.Json.JsonDocument.Parse(purchase.Receipt);
        using var payload = System.Text.Json.JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        // The game sends the price in hundredths: 1.99 becomes 199 exactly when kept as a decimal.
        var granted = await client.ValidateGooglePurchaseAsync(product.IsoCurrencyCode, (uint)(product.LocalizedPrice * 100),
            payload.RootElement.GetProperty("json").GetString()!, payload.RootElement.GetProperty("signature").GetString()!);
        Assert.Equal("fish_small", Assert.Single(granted.Value!.Items).ItemId);
        // Buying fish_small has put 25 FI on the balance, read back from the service rather than
        // from the purchase answer.
        Assert.Equal(25, (await client.GetInventoryAsync()).Value!.Balances["FI"]);

        var skin = await client.GetSkinAsync(client.PlayerId!);
        Assert.Equal("body_morvail", skin.Value!.Result.GetProperty("skinData").GetProperty("body").GetString());
        var match = (await client.StartMatchAsync(MatchModes.Single, null, RequestKeys.New())).Value!;
        Assert.Equal([client.PlayerId!], match.Players);
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await client.SaveMatchDataAsync(SaveMatchDataParameter.First(match.MatchId, 12, "Alley"), RequestKeys.New())).IsSuccess);
        var boost = await client.AwardCoinsBoostAsync(match.MatchId, RequestKeys.New());
        // Data is JSON text inside the result. The match was saved with 12 coins and the boost
        // doubles them, so the total is 24.
        using (var reward = System.Text.Json.JsonDocument.Parse(boost.Value!.Result.GetProperty("Data").GetString()!))
            Assert.Equal(24, reward.RootElement.GetProperty("totalCoins").GetInt32());
        var continued = await client.SaveMatchDataAsync(SaveMatchDataParameter.Additional(match.MatchId, 3, "Alley"), RequestKeys.New());
        // Once the boost has been awarded, a further save for the same match is refused. Each call
        // carries a new request key, so this is not the effect of a reused key, and retrying would
        // not help.
        Assert.Equal(BackendError.AlreadyBooked, continued.Error!.Code);
        Assert.False(continued.Error.IsRetryable);
        // The key fetched here is handed straight back to VerifyIdentityAsync together with the
        // player's id, which must confirm the pair.
        var key = (await client.GetSecretKeyAsync()).Value!.Result.GetProperty("key").GetString()!;
        Assert.True((await client.VerifyIdentityAsync(client.PlayerId!, key)).Value!.Result.GetProperty("success").GetBoolean());
        Assert.Equal(BackendError.FunctionError, (await client.SetEquippedAsync("body_siamese", true)).Error!.Code);
        // The ticket goes through create, query and cancel. With no second player in the queue it
        // has to stay at WaitingForMatch, and cancelling it leaves nothing behind for other tests
        // on this server.
        var ticket = await client.CreateMatchmakingTicketAsync("main", client.Entity!, new { address = "127.0.0.1", port = 7000, uniqueId = Guid.NewGuid().ToString() }, 120);
        Assert.Equal("WaitingForMatch", (await client.GetMatchmakingTicketAsync("main", ticket.Value!.TicketId)).Value!.Status);
        Assert.True((await client.CancelMatchmakingTicketAsync("main", ticket.Value.TicketId)).IsSuccess);
    }
}
