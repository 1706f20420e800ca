/*
 * Starts a Sqlite server for each test, sends it real calls and then reads the metrics page as
 * plain text. The first test creates logins, a booking, purchases and two matchmaking tickets, and
 * looks for the matching counters; the second switches metrics off and expects 404. Value does the
 * reading: it finds the lines of a metric by regular expression, keeps those whose label text
 * contains the given label and adds up their numbers. A metric that is absent adds up to 0, so the
 * check on it fails instead of throwing.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Tests.Infrastructure;

namespace Meowrathon.Backend.Tests;

/// <summary>GET /metrics as Prometheus scrapes it, after real traffic.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_appear_after_traffic_in_the_prometheus_text_format()
    {
        await using var server = await BackendServer.StartAsync(DatabaseProvider.Sqlite);
        var api = server.Api;
        var first = await api.NewPlayerAsync();
        var second = await api.NewPlayerAsync();
        (await first.BookAsync(40)).Ok();
        (await first.BuyAsync("body_ginger", "cats", "CO", 400)).Ok();
        (await first.BuyAsync("body_tuxedo", "cats", "CO", 2500)).Fails(1059);
        // Two tickets in one queue make one match and two waiting times, hence the lower bounds of
        // 1 and 2 in the checks below.
        foreach (var player in new[] { first, second })
            (await player.PostAsync("matchmaking/create-ticket", new
            {
                queueName = "main", giveUpAfterSeconds = 60,
                creator = new { entity = new { id = player.EntityId, type = "title_player_account" }, attributes = new { port = 1 } },
            })).Ok();

        // A plain client is used because the page sits at the root of the server and is read
        // without a session ticket.
        using var http = new HttpClient { BaseAddress = new Uri(api.BaseUrl + "/") };
        using var response = await http.GetAsync("metrics");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType!.MediaType);
        var text = await response.Content.ReadAsStringAsync();

        // Other nodes of this test process may add to the same instruments: at least ours are counted.
        Assert.True(Value(text, "meowrathon_logins_total", "kind=\"device\"") >= 2, text);
        Assert.True(Value(text, "meowrathon_bookings_total") >= 1);
        Assert.True(Value(text, "meowrathon_purchases_total", "currency=\"CO\"") >= 1);
        // The player starts with 500 coins, books 40 and spends 400. The remaining 140 cannot pay
        // the 2500 of the second purchase, and that refusal is the error counted here.
        Assert.True(Value(text, "meowrathon_errors_total", "kind=\"InsufficientFunds\"") >= 1);
        Assert.True(Value(text, "meowrathon_matchmaking_matches_total", "queue=\"main\"") >= 1);
        Assert.True(Value(text, "meowrathon_matchmaking_time_to_match_seconds_count", "queue=\"main\"") >= 2);
        // Only the presence of this series is checked, not its value. The pattern allows other
        // labels in front of the queue.
        Assert.Matches("(?m)^meowrathon_matchmaking_tickets_waiting\\{[^}]*queue=\"main\"", text);
        // ASP.NET Core's request durations by route, and the runtime's own instruments.
        Assert.True(Value(text, "http_server_request_duration_seconds_count", "http_route=\"/api/login/device\"") >= 2);
        Assert.Matches("(?m)^# TYPE http_server_request_duration_seconds histogram", text);
        Assert.Matches("(?m)^dotnet_gc_collections_total", text);
    }

    [Fact]
    public async Task Metrics_off_serve_no_scrape_route()
    {
        await using var server = await BackendServer.StartAsync(DatabaseProvider.Sqlite, o => o.Metrics = false);
        await server.Api.NewPlayerAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Api.BaseUrl + "/") };
        Assert.Equal(404, (int)(await http.GetAsync("metrics")).StatusCode);
    }

    // The sum of a metric's samples whose labels include the given one.
    private static double Value(string text, string metric, string label = "")
        => Regex.Matches(text, $"(?m)^{Regex.Escape(metric)}(\\{{[^}}]*\\}})? (\\S+)")
            .Where(m => m.Groups[1].Value.Contains(label, StringComparison.Ordinal))
            .Sum(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
}
