/*
 * Runs the relay as a complete application, either in this process through RelayApp or as a
 * separate executable through RelayProcess, and checks what an operator sees of it. Udp sockets
 * act as hosts and peers, FakeBackend records heartbeats, CapturingLoggerProvider keeps the log
 * and PrometheusText reads the metrics. Servers listen on port 0, so the real ports are known only
 * after the start and are read back from the running relay, its server features or its log. The
 * last tests cover command line parsing alone and start no relay.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Meowrathon.Relay.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Relay.Tests;

/// <summary>The relay as operators run it: metrics, heartbeats to the backend, logs and a graceful stop.</summary>
public class RelayHostingTests
{
    /// <summary>
    /// Sent with the heartbeats, and then searched for in the captured logs, where it must not
    /// appear.
    /// </summary>
    private const string Key = "test-relay-key-5a1f";

    [Fact]
    public async Task Metrics_count_allocations_sessions_forwarded_traffic_and_drops()
    {
        // A limit of one allocation per address makes the second register from loopback a refusal,
        // which gives the refused counter something to count.
        using var app = RelayApp.Build(new RelaySettings
        {
            Relay = new RelayOptions { Port = 0, BindAddress = "127.0.0.1", MaxAllocationsPerAddress = 1 },
            MetricsUrl = new Uri("http://127.0.0.1:0"),
        });
        await app.StartAsync();
        var relay = app.Services.GetRequiredService<RelayServer>();
        using var host = new Udp();
        using var refused = new Udp();
        using var peer = new Udp();
        using var stranger = new Udp();
        int publicPort = host.Register(relay);
        Assert.Equal(RelayProtocol.Refused, refused.Control(relay, RelayProtocol.Register, pad: true)[5]);
        int linkPort = 0;
        for (int i = 0; i < 3; i++)
        {
            peer.Send("abc", publicPort);
            // The host sees a peer's datagrams coming from a relay port that stands for that peer;
            // sending to this port is how it answers.
            linkPort = host.Receive().From.Port;
        }

        // Three datagrams of 3 bytes went to the host and two of 5 bytes go back, making 9 and 10
        // bytes. The differing numbers expose directions that are swapped.
        for (int i = 0; i < 2; i++)
        {
            host.Send("hello", linkPort);
            peer.Receive();
        }

        stranger.Send("spoof", linkPort);
        // Nobody receives a dropped datagram, so the relay's own counter is the only sign that it
        // has been handled; scraping sooner could miss it.
        Wait.Until(() => relay.DroppedFromStrangers == 1);

        var metrics = await ScrapeAsync(app);

        Assert.Equal(1, metrics.Value("meowrathon_relay_allocations"));
        Assert.Equal(1, metrics.Value("meowrathon_relay_sessions"));
        Assert.Equal(1, metrics.Value("meowrathon_relay_allocation_requests_total", "result=granted"));
        Assert.Equal(1, metrics.Value("meowrathon_relay_allocation_requests_total", "result=refused", "reason=too_many_for_address"));
        // Value fails when a sample is absent, so this also requires that a reason which has not
        // occurred yet is exported as zero.
        Assert.Equal(0, metrics.Value("meowrathon_relay_allocation_requests_total", "result=refused", "reason=rate_limited"));
        Assert.Equal(3, metrics.Value("meowrathon_relay_forwarded_datagrams_total", "direction=to_host"));
        Assert.Equal(2, metrics.Value("meowrathon_relay_forwarded_datagrams_total", "direction=to_peer"));
        Assert.Equal(9, metrics.Value("meowrathon_relay_forwarded_bytes_total", "direction=to_host"));
        Assert.Equal(10, metrics.Value("meowrathon_relay_forwarded_bytes_total", "direction=to_peer"));
        Assert.Equal(1, metrics.Value("meowrathon_relay_dropped_total", "reason=stranger"));
        // The scrape carries the .NET runtime's metrics next to the relay's own.
        Assert.Contains(metrics.Names, n => n.StartsWith("dotnet_gc_", StringComparison.Ordinal));
        await app.StopAsync();
    }

    [Fact]
    public async Task Heartbeats_register_the_relay_follow_the_backends_interval_survive_its_failures_and_say_goodbye()
    {
        // Only the first heartbeat fails. The backend then asks for 1.5 s while the relay is set
        // to 0.5 s, so the gaps between heartbeats show which interval was in force.
        await using var backend = await FakeBackend.StartAsync((i, context) =>
            i == 0 ? FakeBackend.Refuse(context, 503, "Unavailable") : FakeBackend.Accept(context, heartbeatSeconds: 1.5));
        var logs = new CapturingLoggerProvider();
        using var app = RelayApp.Build(
            new RelaySettings
            {
                Relay = new RelayOptions { Port = 0, BindAddress = "127.0.0.1" },
                Backend = backend.BaseUrl,
                RelayKey = Key,
                HeartbeatSeconds = 0.5,
            },
            l => l.AddProvider(logs));
        await app.StartAsync();
        var relay = app.Services.GetRequiredService<RelayServer>();

        // The backend's failure changes nothing for hosts.
        Wait.Until(() => backend.Beats.Count == 1);
        using var host = new Udp();
        // Registering between the first and the third heartbeat is what makes the third report one
        // allocation.
        host.Register(relay);
        // The third heartbeat is due about 2 s after the first, 0.5 s plus 1.5 s, so 6 s leaves
        // room for a slow machine.
        Wait.Until(() => backend.Beats.Count >= 3, 6);
        await app.StopAsync();

        // Taken after the stop has completed, so that the farewell heartbeat is the last element.
        var beats = backend.Beats;
        Assert.All(beats, b => Assert.Equal(Key, b.Key));
        // The id has to stay the same through failure, success and stop, or the backend could not
        // tell that the heartbeats belong to one relay.
        Assert.All(beats, b => Assert.Equal(beats[0].Body.GetProperty("relayId").GetString(), b.Body.GetProperty("relayId").GetString()));
        Assert.Matches(new Regex("^[A-Za-z0-9-]{1,64}$"), beats[0].Body.GetProperty("relayId").GetString());
        Assert.All(beats, b => Assert.Equal("127.0.0.1", b.Body.GetProperty("address").GetString()));
        Assert.All(beats, b => Assert.Equal(relay.Port, b.Body.GetProperty("port").GetInt32()));
        // The settings above leave this option out, so the number is the default of RelayOptions.
        Assert.All(beats, b => Assert.Equal(4096, b.Body.GetProperty("maxAllocations").GetInt32()));
        Assert.Equal(1, beats[2].Body.GetProperty("allocations").GetInt32());

        // After the failure the relay tried again at its own interval, then kept to the backend's.
        Assert.InRange(Seconds(beats[0], beats[1]), 0.4, 1.2);
        // This range does not overlap the one before it, so a relay that kept beating at its own
        // 0.5 s would fail here.
        Assert.InRange(Seconds(beats[1], beats[2]), 1.4, 2.5);

        var last = beats[^1].Body;
        Assert.True(last.GetProperty("stopping").GetBoolean());
        // The host never unregistered, yet the farewell reports no allocations: the stop itself
        // has to give them up before this heartbeat is written.
        Assert.Equal(0, last.GetProperty("allocations").GetInt32());
        // Ordinary heartbeats must leave the property out altogether; sending it as false would
        // fail too.
        Assert.All(beats.SkipLast(1), b => Assert.False(b.Body.TryGetProperty("stopping", out _)));
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.DoesNotContain(logs.Entries, e => e.Text.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_backend_that_cannot_be_reached_leaves_the_relay_serving()
    {
        var logs = new CapturingLoggerProvider();
        using var app = RelayApp.Build(
            new RelaySettings
            {
                Relay = new RelayOptions { Port = 0, BindAddress = "127.0.0.1" },
                Backend = new Uri($"http://127.0.0.1:{FreeTcpPort()}"),
                RelayKey = Key,
                HeartbeatSeconds = 0.3,
            },
            l => l.AddProvider(logs));
        await app.StartAsync();
        var relay = app.Services.GetRequiredService<RelayServer>();

        // Waiting for a second warning shows that the relay goes on after the first failure,
        // rather than merely surviving it.
        Wait.Until(() => logs.Entries.Count(e => e.Level == LogLevel.Warning) >= 2, 5);
        using var host = new Udp();
        host.Register(relay);
        var stop = Stopwatch.StartNew();
        await app.StopAsync();

        // The backend is still unreachable during the stop, so a farewell that cannot be delivered
        // must not hold up the exit.
        Assert.True(stop.Elapsed < TimeSpan.FromSeconds(5));
        Assert.DoesNotContain(logs.Entries, e => e.Text.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void On_SIGTERM_the_relay_tells_its_hosts_and_exits_0_writing_one_json_object_per_line()
    {
        using var process = RelayProcess.Start("--port", "0", "--bind", "127.0.0.1", "--log-format", "json");
        string listening = process.WaitForLine(l => l.Contains("Relay listening", StringComparison.Ordinal));
        // With the JSON format the values of a log message are properties under State, so the port
        // the system chose can be read without picking the text apart.
        int port = JsonDocument.Parse(listening).RootElement.GetProperty("State").GetProperty("Port").GetInt32();
        using var host = new Udp();
        var answer = host.ControlAt(port, RelayProtocol.Register, pad: true);
        Assert.Equal(RelayProtocol.Allocated, answer[5]);

        process.Terminate();

        // The notice arrives on the host's socket, so it can be read whether or not the process
        // has already ended.
        Assert.NotNull(host.ReceiveControl(RelayProtocol.Stopping, 5000));
        Assert.Equal(0, process.WaitForExit(10));
        // Checked only after WaitForExit, which also waits for the output to be read to its end,
        // so the lines written during shutdown are included. Standard error is held to the same
        // format.
        Assert.All(process.Lines, line => Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(line).RootElement.ValueKind));
        Assert.Contains(process.Lines, l => l.Contains("Relay stopping", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second value is the option the message must name. For the backend case that is the
    /// option left out, since a backend needs a key; the last case is an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--port 70000", "--port")]
    [InlineData("--max-per-address 0", "--max-per-address")]
    [InlineData("--allocation-rate -1", "--allocation-rate")]
    [InlineData("--metrics-url ftp://127.0.0.1:9100", "--metrics-url")]
    [InlineData("--metrics-url http://127.0.0.1:9100/stats", "--metrics-url")]
    [InlineData("--log-format xml", "--log-format")]
    [InlineData("--bind nowhere", "--bind")]
    [InlineData("--backend http://127.0.0.1:5080", "--relay-key")]
    [InlineData("--frobnicate 3", "--frobnicate")]
    [InlineData("--port", "--port")]
    public void A_bad_option_is_refused_naming_it(string line, string named)
    {
        // The lookup for environment variables returns null throughout, so a key set on the test
        // machine cannot rescue the case that lacks one.
        Assert.False(RelayCommandLine.TryParse(line.Split(' '), _ => null, out _, out string? problem));
        Assert.NotNull(problem);
        Assert.Contains(named, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_is_read_and_the_key_may_come_from_the_environment()
    {
        string[] args =
        [
            "--port", "7000", "--bind", "127.0.0.1", "--public-address", "203.0.113.7", "--max-per-address", "300",
            "--max-allocations", "9000", "--allocation-rate", "2.5", "--allocation-burst", "8",
            "--metrics-url", "http://127.0.0.1:9100", "--log-format", "json", "--backend", "http://127.0.0.1:5080",
        ];

        // No argument holds the key, so it can only come from the lookup, which answers for that
        // one variable.
        Assert.True(RelayCommandLine.TryParse(args, v => v == RelayCommandLine.RelayKeyVariable ? Key : null, out var s, out _));

        Assert.Equal((7000, "127.0.0.1", "203.0.113.7"), (s.Relay.Port, s.Relay.BindAddress, s.Relay.PublicAddress));
        Assert.Equal((300, 9000, 2.5, 8), (s.Relay.MaxAllocationsPerAddress, s.Relay.MaxAllocations, s.Relay.AllocationRatePerAddress, s.Relay.AllocationBurstPerAddress));
        Assert.Equal(new Uri("http://127.0.0.1:9100"), s.MetricsUrl);
        Assert.Equal(RelayLogFormat.Json, s.LogFormat);
        Assert.Equal(new Uri("http://127.0.0.1:5080"), s.Backend);
        Assert.Equal(Key, s.RelayKey);
        Assert.False(RelayCommandLine.TryParse(["--help"], _ => null, out _, out string? problem));
        // Help also returns false, but with no problem text, which is how a caller tells it from a
        // bad option.
        Assert.Null(problem);
    }

    /// <summary>
    /// Timestamps are in Stopwatch ticks, and the cast keeps the fraction: at a frequency of
    /// 10,000,000, a difference of 5,000,000 gives 0.5.
    /// </summary>
    private static double Seconds(FakeBackend.Heartbeat a, FakeBackend.Heartbeat b) => (b.At - a.At) / (double)Stopwatch.Frequency;

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; once the listener is stopped, a
    /// connection to that number finds nobody listening.
    /// </summary>
    private static int FreeTcpPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task<PrometheusText> ScrapeAsync(IHost app)
    {
        // The app must have been started, since the address holds the chosen port only after the
        // server is bound.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        using var http = new HttpClient();
        return new PrometheusText(await http.GetStringAsync(address + "/metrics"));
    }
}
