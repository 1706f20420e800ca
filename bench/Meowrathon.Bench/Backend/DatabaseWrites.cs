using System.Globalization;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Matchmaking;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Meowrathon.Bench.Backend;

/// <summary>
/// What each kind of request writes to PostgreSQL: committed transactions, rows inserted, updated
/// and deleted (the database's own statistics), write-ahead log bytes and the database's growth, per request. Run it on a
/// server of its own: the log position is the whole server's.
/// Usage: backend --writes [--postgres CONNECTION] [--clients 64] [--count 4000]
/// </summary>
public static class DatabaseWrites
{
    private const string MatchmakingQueue = "main";

    public static async Task<int> RunAsync(string admin, int clients, int count)
    {
        var clock = new BackendLoad.OffsetClock();
        await using var load = await LoadNode.StartAsync(DatabaseProvider.Postgres, admin, clients, o =>
        {
            // Registered matches need their time to pass: the clock is moved on between registrations.
            o.TimeProvider = clock;
            o.SessionLifetime = TimeSpan.FromDays(30);
            // Pairing is measured on its own: tickets wait until the pass is started by hand.
            o.PairOnTicketCreation = false;
            o.MatchmakingInterval = TimeSpan.FromHours(1);
        });
        if (load is null) return 2;
        var http = load.Http;
        string database = load.Options.Database!;
        int perClient = Math.Max(1, count / clients);
        count = perClient * clients;
        Console.WriteLine($"Database writes per request on PostgreSQL, {count} requests of each kind from {clients} clients");

        var devices = Enumerable.Range(0, clients).Select(i => $"writes-device-{i}").ToArray();
        var tickets = await BackendLoad.SignUpAsync(http, devices, clients);
        var queueLogins = new (string Ticket, string Entity)[count];
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (i, _) =>
        {
            var login = await BackendLoad.LoginAsync(http, $"writes-queue-{i}", true);
            queueLogins[i] = (login.Ticket!, login.Entity!);
        });

        var matches = new string[clients][];
        var rows = new List<(string Name, int Requests, Counters Writes)>();

        var last = await ReadAsync(database);
        async Task Measure(string name, int requests, Func<Task> work)
        {
            await work();
            var now = await ReadAsync(database);
            rows.Add((name, requests, now - last));
            last = now;
        }

        // Every client makes its share of the requests one after another, all clients at once.
        Task EachClient(Func<int, int, Task<bool>> request) => Parallel.ForEachAsync(Enumerable.Range(0, clients),
            new ParallelOptions { MaxDegreeOfParallelism = clients }, async (c, _) =>
            {
                for (int i = 0; i < perClient; i++)
                {
                    if (!await request(c, i)) throw new InvalidOperationException("A request failed");
                }
            });

        await Measure("(nothing: the measuring itself)", 1, () => Task.CompletedTask);
        await Measure("login/device (returning player)", count, () => EachClient(async (c, _) =>
            (await BackendLoad.LoginAsync(http, devices[c], false)).Ok));
        await Measure("saveMatchData (no match named)", count, () => EachClient((c, i) =>
            BackendLoad.PostAsync(http, "api/functions/execute", BackendLoad.Booking((c + i) % 200), tickets[c])));
        await Measure("match/start (single)", count, async () =>
        {
            for (int c = 0; c < clients; c++) matches[c] = new string[perClient];
            for (int m = 0; m < perClient; m++)
            {
                await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = clients }, async (c, _) =>
                    matches[c][m] = await BackendLoad.StartMatchAsync(http, tickets[c]));
                clock.Advance(TimeSpan.FromMinutes(1));
            }
        });
        await Measure("saveMatchData (registered match, request key)", count, () => EachClient((c, i) =>
            BackendLoad.PostAsync(http, "api/functions/execute", BackendLoad.Booking((c + i) % 200, matches[c][i]), tickets[c], Guid.NewGuid().ToString("N"))));
        await Measure("matchmaking/create-ticket", count, () => EachClient((c, i) =>
        {
            int n = c * perClient + i;
            var (ticket, entity) = queueLogins[n];
            string body = $$$"""{"queueName":"{{{MatchmakingQueue}}}","creator":{"entity":{"id":"{{{entity}}}","type":"title_player_account"},"attributes":{"address":"127.0.0.1","port":{{{7000 + n % 1000}}},"uniqueId":"{{{Guid.NewGuid()}}}"}},"giveUpAfterSeconds":600}""";
            return BackendLoad.PostAsync(http, "api/matchmaking/create-ticket", body, ticket);
        }));
        int paired = 0;
        await Measure("pairing (per ticket paired)", count, async () =>
            paired = await load.Node.Services.GetRequiredService<MatchmakingService>().PairAsync(MatchmakingQueue) * 2);
        if (paired != count) throw new InvalidOperationException($"{paired} of {count} tickets were paired");

        var baseline = rows[0].Writes;
        Console.WriteLine();
        Console.WriteLine("| request | transactions (reads too) | rows inserted | rows updated | rows deleted | log bytes | database growth, bytes |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (name, requests, writes) in rows)
        {
            // The measuring's own reads and commits (and the idle node's) are taken off every kind.
            var w = name == rows[0].Name ? writes : writes - baseline;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {w.Commits / (double)requests:0.00} | {w.Inserted / (double)requests:0.00} | {w.Updated / (double)requests:0.00} | {w.Deleted / (double)requests:0.00} | {w.LogBytes / (double)requests:0} | {w.Size / (double)requests:0} |"));
        }

        return 0;
    }

    /// <summary>
    /// The database's counters once they are current: a server process hands in its statistics at the
    /// latest after ten idle seconds, so the load's connections are left idle for longer than that first.
    /// </summary>
    private static async Task<Counters> ReadAsync(string database)
    {
        await Task.Delay(TimeSpan.FromSeconds(12));
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database) { Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            """
            SELECT xact_commit, tup_inserted, tup_updated, tup_deleted, pg_wal_lsn_diff(pg_current_wal_insert_lsn(), '0/0')::bigint,
                pg_database_size(current_database())
            FROM pg_stat_database WHERE datname = current_database()
            """, connection);
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return new Counters(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5));
    }

    private readonly record struct Counters(long Commits, long Inserted, long Updated, long Deleted, long LogBytes, long Size)
    {
        public static Counters operator -(Counters a, Counters b)
            => new(a.Commits - b.Commits, a.Inserted - b.Inserted, a.Updated - b.Updated, a.Deleted - b.Deleted, a.LogBytes - b.LogBytes, a.Size - b.Size);
    }
}
