using System.Globalization;
using Meowrathon.Backend.Data;

namespace Meowrathon.Bench.Backend;

/// <summary>
/// Rounds of continuous mixed load on one node: each of the clients signs in as its own player and
/// goes round bookings ("saveMatchData"), logins, user-data writes and reads, leaderboard pages and
/// inventories, half writes and half reads, with no pause between rounds. Reports throughput and
/// latency per round and, on SQLite, the size of the write-ahead log (sampled every 100 ms) and of
/// the database. Fails when a request failed, when the p99 of the last round is more than 1.5 times
/// the first's, or when the log passed 64 MB.
/// </summary>
public static class BackendSoak
{
    private const int MaxRequestsPerRound = 5_000_000;
    private const long LogLimit = 64L * 1024 * 1024;

    /// <summary>Runs the rounds and prints the table.</summary>
    public static async Task<int> RunAsync(DatabaseProvider provider, string admin, int clients, int rounds, TimeSpan roundLength)
    {
        await using var load = await LoadNode.StartAsync(provider, admin, clients, _ => { });
        if (load is null) return 2;
        Console.WriteLine($"Backend soak on {provider}: {rounds} rounds of {roundLength.TotalSeconds:0} s, {clients} clients, {Environment.ProcessorCount} cores");
        var devices = Enumerable.Range(0, Math.Max(clients, 2000)).Select(i => $"soak-device-{i}").ToArray();
        var tickets = await BackendLoad.SignUpAsync(load.Http, devices, clients);

        long largestLog = 0;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                largestLog = Math.Max(largestLog, SizeOf(load.WriteAheadLog));
                try { await Task.Delay(100, stop.Token); } catch (OperationCanceledException) { }
            }
        });

        var results = new List<(LoadRun.Result Run, long Log)>();
        for (var round = 1; round <= rounds; round++)
        {
            var run = await LoadRun.RunAsync($"round {round}", clients, roundLength, MaxRequestsPerRound, (c, i) => MixedAsync(load, devices, tickets, c, i));
            results.Add((run, SizeOf(load.WriteAheadLog)));
        }
        await stop.CancelAsync();
        await sampler;

        Console.WriteLine();
        Console.WriteLine("| round | requests/s | p50 ms | p99 ms | failures | write-ahead log at its end |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var (run, log) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {run.Name} | {run.PerSecond:0} | {run.P50Ms:0.00} | {run.P99Ms:0.00} | {run.Failures} | {Megabytes(log, provider)} |"));
        var ratio = results[^1].Run.P99Ms / results[0].Run.P99Ms;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"p99 of the last round / the first: {ratio:0.00} (at most 1.50); largest write-ahead log: {Megabytes(largestLog, provider)}; database: {Megabytes(SizeOf(provider == DatabaseProvider.Sqlite ? load.Options.Database : null), provider)}"));
        return results.Any(r => r.Run.Failures > 0) || ratio > 1.5 || largestLog > LogLimit ? 1 : 0;
    }

    private static Task<bool> MixedAsync(LoadNode load, string[] devices, string[] tickets, int client, int iteration)
    {
        var (http, ticket) = (load.Http, tickets[client]);
        return (iteration % 10) switch
        {
            0 or 1 or 2 => BackendLoad.PostAsync(http, "api/functions/execute", BackendLoad.Booking((client + iteration) % 200), ticket),
            3 => LoginAsync(http, devices[(client * 7919 + iteration) % devices.Length]),
            4 => BackendLoad.PostAsync(http, "api/user-data/update", $$$"""{"data":{"soak":"{{{iteration}}}"}}""", ticket),
            5 or 6 => BackendLoad.PostAsync(http, "api/leaderboard/get", BackendLoad.Leaderboard, ticket),
            7 or 8 => BackendLoad.PostAsync(http, "api/inventory/get", "{}", ticket),
            _ => BackendLoad.PostAsync(http, "api/user-data/get", """{"keys":["soak"]}""", ticket),
        };
    }

    private static async Task<bool> LoginAsync(HttpClient http, string device) => (await BackendLoad.LoginAsync(http, device, false)).Ok;

    private static long SizeOf(string? path) => path is not null && File.Exists(path) ? new FileInfo(path).Length : 0;

    private static string Megabytes(long bytes, DatabaseProvider provider)
        => provider == DatabaseProvider.Sqlite ? string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB") : "n/a";
}
