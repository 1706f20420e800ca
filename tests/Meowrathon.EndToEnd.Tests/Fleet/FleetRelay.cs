using System.Globalization;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.EndToEnd.Tests.Match;
using Microsoft.Extensions.DependencyInjection;

namespace Meowrathon.EndToEnd.Tests.Fleet;

/// <summary>
/// A relay program that registers with a backend and serves its metrics, so a test can read how many host
/// allocations it holds, as an operator would.
/// </summary>
internal sealed class FleetRelay : IDisposable
{
    public const string Key = "fleet-e2e-relay-key";

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly GameRun _run;
    private readonly string _metrics;

    private FleetRelay(int port, string backendUrl)
    {
        Port = port;
        _metrics = "http://127.0.0.1:" + FreePorts.Tcp().ToString(CultureInfo.InvariantCulture);
        _run = GameRun.Relay(port, "--backend", backendUrl, "--relay-key", Key, "--metrics-url", _metrics);
    }

    /// <summary>The relay's control port (also the port it reports to the backend).</summary>
    public int Port { get; }

    public static FleetRelay Start(string backendUrl) => new(FreePorts.Udp(), backendUrl);

    /// <summary>The host allocations the relay holds now, from its metrics.</summary>
    public Task<int> AllocationsAsync() => MetricAsync("meowrathon_relay_allocations");

    /// <summary>
    /// The sum of the relay's samples named <paramref name="name"/> whose labels contain <paramref name="label"/>
    /// (for example <c>result="granted"</c>), from its metrics.
    /// </summary>
    public async Task<int> MetricAsync(string name, string? label = null)
    {
        string text = await Http.GetStringAsync(_metrics + "/metrics");
        double sum = 0;
        bool found = false;
        foreach (string line in text.Split('\n'))
        {
            if (!line.StartsWith(name, StringComparison.Ordinal) || line.Length <= name.Length || line[name.Length] is not (' ' or '{')
                || (label != null && !line.Contains(label, StringComparison.Ordinal)))
            {
                continue;
            }

            found = true;
            sum += double.Parse(line[(line.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }

        return found ? (int)sum : throw new InvalidOperationException($"The relay's metrics hold no {name} {label}:\n{text}");
    }

    /// <summary>Ends the relay at once, without a word to the backend or its hosts (a crash looks the same).</summary>
    public void Kill() => _run.Dispose();

    public void Dispose() => _run.Dispose();

    public override string ToString() => "relay :" + Port;

    /// <summary>The control ports of the relays <paramref name="node"/> would offer now (heartbeat within three periods).</summary>
    public static Task<List<int>> LiveOnAsync(BackendInstance node)
    {
        var options = node.Services.GetRequiredService<BackendOptions>();
        long live = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 3000L * options.RelayHeartbeatSeconds;
        return node.Services.GetRequiredService<Database>().ReadAsync(db =>
            db.QueryAsync("SELECT port FROM relays WHERE last_seen >= @live ORDER BY port", r => (int)r.GetInt64(0), ("@live", live)));
    }

    /// <summary>Waits until <paramref name="node"/> would offer exactly the relays on <paramref name="ports"/>.</summary>
    public static async Task WaitUntilLiveAsync(BackendInstance node, TimeSpan limit, params int[] ports)
    {
        var expected = ports.Order().ToList();
        var end = DateTime.UtcNow + limit;
        List<int> seen = [];
        while (DateTime.UtcNow < end)
        {
            seen = await LiveOnAsync(node);
            if (seen.SequenceEqual(expected))
            {
                return;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException($"The backend offers the relays [{string.Join(", ", seen)}], not [{string.Join(", ", expected)}], after {limit}.");
    }
}
