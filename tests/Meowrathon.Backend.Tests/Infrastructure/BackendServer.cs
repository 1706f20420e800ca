using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Npgsql;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>
/// A real service node on a free loopback port, on a temporary SQLite file or a fresh
/// PostgreSQL database of the server named by MEOW_TEST_POSTGRES. Everything it made is
/// removed again on disposal.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string PostgresVariable = "MEOW_TEST_POSTGRES";

    private readonly string _folder;
    private readonly string? _postgresDatabase;
    private readonly List<BackendInstance> _extraNodes = [];

    private BackendServer(BackendOptions options, string folder, string? postgresDatabase, ManualClock clock)
    {
        Options = options;
        _folder = folder;
        _postgresDatabase = postgresDatabase;
        Clock = clock;
    }

    public BackendOptions Options { get; }
    public ManualClock Clock { get; }
    public BackendInstance Instance { get; private set; } = null!;
    public ApiClient Api { get; private set; } = null!;

    /// <summary>True when tests on this provider can run here.</summary>
    public static bool CanRun(DatabaseProvider provider)
        => provider == DatabaseProvider.Sqlite || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable));

    public static async Task<BackendServer> StartAsync(DatabaseProvider provider, Action<BackendOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "meow-backend-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string database;
        string? postgresDatabase = null;
        if (provider == DatabaseProvider.Postgres)
        {
            postgresDatabase = "meow_test_" + Guid.NewGuid().ToString("N");
            var admin = Environment.GetEnvironmentVariable(PostgresVariable)!;
            await using (var connection = new NpgsqlConnection(admin))
            {
                await connection.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {postgresDatabase}", connection);
                await create.ExecuteNonQueryAsync();
            }
            database = new NpgsqlConnectionStringBuilder(admin) { Database = postgresDatabase }.ToString();
        }
        else
        {
            database = Path.Combine(folder, "meowrathon-test.db");
        }
        var clock = new ManualClock();
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Provider = provider,
            Database = database,
            DataFolder = folder,
            TitleConfigPath = Path.Combine(AppContext.BaseDirectory, "config", "title.json"),
            TimeProvider = clock,
            RateLimitPerSecond = 1_000_000,
            RateLimitBurst = 1_000_000,
            FailedLoginBurst = 1_000_000,
            FailedLoginBurstPerAccount = 1_000_000,
            MatchmakingInterval = TimeSpan.FromMilliseconds(200),
            // The suites sign in and buy through the stand-ins on either engine.
            StandIns = OnOff.On,
        };
        configure?.Invoke(options);
        var server = new BackendServer(options, folder, postgresDatabase, clock);
        try
        {
            await server.StartInstanceAsync();
        }
        catch
        {
            await server.RemoveStorageAsync();
            throw;
        }
        return server;
    }

    private async Task StartInstanceAsync()
    {
        Instance = await BackendHost.StartAsync(Options);
        Api = new ApiClient(Instance.BaseUrl, Clock);
    }

    /// <summary>Stops the node and starts a new one on the same storage.</summary>
    public async Task RestartAsync()
    {
        Api.Dispose();
        await Instance.DisposeAsync();
        await StartInstanceAsync();
    }

    /// <summary>Starts another node on the same database (and data folder), with its own port and the same settings unless changed.</summary>
    public async Task<ApiClient> StartNodeAsync(Action<BackendOptions>? configure = null)
    {
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Provider = Options.Provider,
            Database = Options.Database,
            DataFolder = Options.DataFolder,
            TitleConfigPath = Options.TitleConfigPath,
            TimeProvider = Options.TimeProvider,
            RateLimitPerSecond = Options.RateLimitPerSecond,
            RateLimitBurst = Options.RateLimitBurst,
            FailedLoginsPerMinute = Options.FailedLoginsPerMinute,
            FailedLoginBurst = Options.FailedLoginBurst,
            FailedLoginBurstPerAccount = Options.FailedLoginBurstPerAccount,
            MatchmakingInterval = Options.MatchmakingInterval,
            UnregisteredBookings = Options.UnregisteredBookings,
            RequestKeyLifetime = Options.RequestKeyLifetime,
            StandIns = Options.StandIns,
            StoreKeyPem = Options.StoreKeyPem,
            StorePublicKeyPem = Options.StorePublicKeyPem,
        };
        configure?.Invoke(options);
        var node = await BackendHost.StartAsync(options);
        _extraNodes.Add(node);
        return new ApiClient(node.BaseUrl, Clock);
    }

    /// <summary>Takes the database away under the running node: the PostgreSQL database is dropped, the SQLite folder deleted.</summary>
    public async Task TakeDatabaseAwayAsync()
    {
        if (_postgresDatabase is not null)
        {
            await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_postgresDatabase} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
        else
        {
            // Pooled connections would keep the deleted file open; new ones find no folder to open it in.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(_folder, recursive: true);
            // A connection the node had open while the folder went (its checkpoint timer's, a read's) goes back
            // to the pool afterwards and would still read the deleted file: let those finish, then clear again.
            await Task.Delay(TimeSpan.FromMilliseconds(500));
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    public async ValueTask DisposeAsync()
    {
        Api.Dispose();
        foreach (var node in _extraNodes) await node.DisposeAsync();
        await Instance.DisposeAsync();
        await RemoveStorageAsync();
    }

    private async Task RemoveStorageAsync()
    {
        if (_postgresDatabase is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresVariable));
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_postgresDatabase} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
