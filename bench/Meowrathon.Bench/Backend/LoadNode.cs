using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Npgsql;

namespace Meowrathon.Bench.Backend;

/// <summary>
/// A service node for a load run, on a temporary SQLite file or a temporary database of a
/// PostgreSQL server (dropped again afterwards).
/// </summary>
public sealed class LoadNode : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string? _admin;
    private readonly string? _pgDatabase;

    private LoadNode(string folder, string? admin, string? pgDatabase, BackendOptions options, BackendInstance node, HttpClient http)
    {
        _folder = folder;
        _admin = admin;
        _pgDatabase = pgDatabase;
        Options = options;
        Node = node;
        Http = http;
    }

    /// <summary>The settings the node runs with.</summary>
    public BackendOptions Options { get; }

    /// <summary>The node.</summary>
    public BackendInstance Node { get; }

    /// <summary>A client of the node with enough connections for the clients of the run.</summary>
    public HttpClient Http { get; }

    /// <summary>The SQLite write-ahead log of the node, or null on PostgreSQL.</summary>
    public string? WriteAheadLog => Options.Provider == DatabaseProvider.Sqlite ? Options.Database + "-wal" : null;

    /// <summary>Starts a node; null (with a message) when PostgreSQL is asked for without a server.</summary>
    public static async Task<LoadNode?> StartAsync(DatabaseProvider provider, string admin, int clients, Action<BackendOptions> configure)
    {
        var folder = Path.Combine(Path.GetTempPath(), "meow-backend-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? pgDatabase = null;
        string database;
        if (provider == DatabaseProvider.Postgres)
        {
            if (admin.Length == 0) { Console.Error.WriteLine("--postgres CONNECTION (or MEOW_TEST_POSTGRES) is needed"); return null; }
            pgDatabase = "meow_load_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(admin, $"CREATE DATABASE {pgDatabase}");
            database = new NpgsqlConnectionStringBuilder(admin) { Database = pgDatabase, MaxPoolSize = 200 }.ToString();
        }
        else database = Path.Combine(folder, "load.db");

        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Provider = provider,
            Database = database,
            DataFolder = folder,
            TitleConfigPath = Path.Combine(AppContext.BaseDirectory, "config", "title.json"),
            // The generator is one caller of many players; the per-caller limit would measure itself.
            RateLimitPerSecond = 10_000_000,
            RateLimitBurst = 10_000_000,
            // No purchases are made: the stand-ins only give the node a store key to start with.
            StandIns = OnOff.On,
            // The generators book as today's game does, naming no match.
            UnregisteredBookings = true,
        };
        configure(options);
        var node = await BackendHost.StartAsync(options);
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = new Uri(node.BaseUrl + "/"),
        };
        return new LoadNode(folder, pgDatabase is null ? null : admin, pgDatabase, options, node, http);
    }

    /// <summary>Stops the node and removes its storage.</summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Node.DisposeAsync();
        if (_pgDatabase is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(_admin!, $"DROP DATABASE IF EXISTS {_pgDatabase} WITH (FORCE)");
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
