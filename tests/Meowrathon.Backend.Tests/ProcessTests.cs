/*
 * Runs the backend as a process of its own and stops it with Terminate, to check its log lines,
 * its exit code and what happens to requests under way. Each test starts the process, sends
 * traffic, signals it and waits for the exit before it looks at what was left behind. The load
 * test then opens the same data folder with a BackendHost inside the test process and compares the
 * balances there with what the clients were told.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Tests.Infrastructure;

namespace Meowrathon.Backend.Tests;

/// <summary>The service's executable as operators run it: its log, and how it stops.</summary>
public sealed class ProcessTests
{
    [Fact]
    public async Task With_log_format_json_every_line_is_one_json_object()
    {
        await using var backend = await BackendProcess.StartAsync();
        using var api = new ApiClient(backend.BaseUrl);
        await api.NewPlayerAsync();
        (await api.PostAsync("inventory/get", null, "not-a-ticket")).Fails(1002, 401);
        backend.Terminate();
        // The output is read only after the exit, so that the lines written while stopping are in
        // it too.
        Assert.Equal(0, await backend.WaitForExitAsync(TimeSpan.FromSeconds(30)));

        var lines = backend.Output;
        // Shows that the captured lines reach into the shutdown, so the format check below covers
        // that phase as well.
        Assert.Contains(lines, l => l.Contains("Application is shutting down", StringComparison.Ordinal));
        Assert.All(lines, line =>
        {
            // Parse throws on anything that is not exactly one JSON value, so a plain text line or
            // two objects on one line fail the test.
            using var entry = JsonDocument.Parse(line);
            Assert.Equal(JsonValueKind.Object, entry.RootElement.ValueKind);
            Assert.True(entry.RootElement.TryGetProperty("LogLevel", out _), line);
            Assert.True(entry.RootElement.TryGetProperty("Timestamp", out _), line);
        });
    }

    [Fact]
    public async Task Sigterm_during_load_finishes_what_is_in_flight_and_loses_nothing_that_was_answered()
    {
        // The rate limits are set far above the load, because the load loops end on the first
        // answer other than 200 and a throttled call would stop them early.
        var settings = new Dictionary<string, string>
        {
            ["RateLimitPerSecond"] = "1000000", ["RateLimitBurst"] = "1000000",
            // The stand-in's answer takes this long: a request surely in flight when the signal comes.
            ["StandInDelay"] = "00:00:02",
            // The load is bookings of a game that does not register matches: the process's clock is its own.
            ["UnregisteredBookings"] = "true",
        };
        var backend = await BackendProcess.StartAsync(settings);
        try
        {
            using var api = new ApiClient(backend.BaseUrl);
            var players = new List<TestPlayer>();
            for (var i = 0; i < 12; i++) players.Add(await api.NewPlayerAsync());
            // attempted is raised before a booking is sent, answered only after a 200. A booking
            // cut off by the stop may or may not have been stored, so the true number lies between
            // the two.
            var answered = new ConcurrentDictionary<string, int>();
            var attempted = new ConcurrentDictionary<string, int>();
            using var stop = new CancellationTokenSource();
            var load = players.Select(player => Task.Run(async () =>
            {
                using var own = new ApiClient(backend.BaseUrl);
                var me = player with { Api = own };
                while (!stop.IsCancellationRequested)
                {
                    attempted.AddOrUpdate(me.PlayerId, 1, (_, n) => n + 1);
                    try
                    {
                        if ((await me.BookUnregisteredAsync(1)).Status != 200) break;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
                    {
                        break;  // the node is gone
                    }
                    answered.AddOrUpdate(me.PlayerId, 1, (_, n) => n + 1);
                }
            })).ToList();
            // Lets the load run for a while, so that some bookings are answered before the signal.
            await Task.Delay(800);
            // Deliberately not awaited: the answer takes 2 seconds and the signal comes after
            // about 0.3, so the process has to keep serving this request while it stops.
            var slow = api.PostAsync("/signin/authorize", new { account = "late@example.com" });
            await Task.Delay(300);
            backend.Terminate();

            Assert.Equal(200, (await slow).Status);
            Assert.Equal(0, await backend.WaitForExitAsync(TimeSpan.FromSeconds(30)));
            // The loops normally end by themselves once the process is gone; this ends any that
            // did not. After WhenAll the counters no longer change and can be compared.
            await stop.CancelAsync();
            await Task.WhenAll(load);
            Assert.True(answered.Values.Sum() > 0, "no booking was answered before the stop");

            // Every booking that was answered is in the database the process left behind.
            await using var node = await BackendHost.StartAsync(new BackendOptions
            {
                Urls = "http://127.0.0.1:0", Provider = DatabaseProvider.Sqlite, DataFolder = backend.Folder,
                TitleConfigPath = Path.Combine(AppContext.BaseDirectory, "config", "title.json"),
            });
            using var after = new ApiClient(node.BaseUrl);
            foreach (var player in players)
            {
                var login = (await after.PostAsync("login/device", new { titleId = "MEOW1", deviceId = player.DeviceId })).Ok();
                var resumed = player with { Api = after, Ticket = login.GetProperty("sessionTicket").GetString()! };
                // A new player owns 500 coins and each booking adds 1, so the rest of the balance
                // is the number of bookings stored.
                var booked = await resumed.BalanceAsync("CO") - 500;
                // With 40 answered and 41 attempted, both 40 and 41 pass. Fewer would mean an
                // answered booking was lost, more that one was counted twice. A player missing
                // from a counter counts as 0.
                Assert.InRange(booked, answered.GetValueOrDefault(player.PlayerId), attempted.GetValueOrDefault(player.PlayerId));
            }
        }
        finally
        {
            await backend.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_request_that_outlasts_the_shutdown_timeout_does_not_hold_the_stop()
    {
        // The answer would take a minute, but the process may wait only one second for it. An exit
        // within the 15 seconds allowed below is possible only if the request is abandoned.
        await using var backend = await BackendProcess.StartAsync(new Dictionary<string, string>
        {
            ["StandInDelay"] = "00:01:00", ["ShutdownTimeout"] = "00:00:01",
        });
        using var api = new ApiClient(backend.BaseUrl);
        var slow = api.PostAsync("/signin/authorize", new { account = "patient@example.com" });
        await Task.Delay(300);
        backend.Terminate();
        Assert.Equal(0, await backend.WaitForExitAsync(TimeSpan.FromSeconds(15)));
        // The abandoned caller sees its connection fail instead of getting an answer.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => slow);
    }
}
