using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Meowrathon.Backend.Data;

/// <summary>
/// The service's store: opens connections of the configured engine and runs units of work in
/// them. Writes run in one transaction each; a unit that throws changes nothing.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int MaxAttempts = 4;
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;
    private readonly SqliteWriter? _sqliteWriter;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _preparedHandles = [];
    private readonly ILogger _logger;
    private readonly long _sqliteLogLimit;

    /// <summary>
    /// Prepares access to the database; nothing is opened until the first unit of work. On SQLite
    /// the write-ahead log is emptied whenever it passes <paramref name="sqliteLogLimit"/> bytes.
    /// </summary>
    public Database(DatabaseProvider provider, string connectionString, ILogger<Database> logger, long sqliteLogLimit = SqliteWriter.DefaultLogLimit)
    {
        Provider = provider;
        _logger = logger;
        _sqliteLogLimit = sqliteLogLimit;
        if (provider == DatabaseProvider.Postgres)
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            // Our statements repeat: let the server keep their plans, and keep them across
            // pooled reuse (nothing else on these connections changes session state).
            if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
            builder.NoResetOnClose = true;
            _connectionString = builder.ToString();
            _postgres = NpgsqlDataSource.Create(_connectionString);
        }
        else
        {
            var builder = new SqliteConnectionStringBuilder(connectionString)
            {
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                Cache = SqliteCacheMode.Private,
            };
            _connectionString = builder.ToString();
            var folder = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            _sqliteWriter = new SqliteWriter(_connectionString, async ct => (SqliteConnection)await OpenAsync(ct), logger, sqliteLogLimit);
        }
    }

    /// <summary>The engine behind this database.</summary>
    public DatabaseProvider Provider { get; }

    /// <summary>Runs read-only work on an open connection without a transaction.</summary>
    public async Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await work(new DbSession(connection, null, Provider));
    }

    /// <summary>
    /// Runs work in one transaction and commits it; rolls back if the work throws. On PostgreSQL
    /// a serialisation failure or deadlock retries the whole unit.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken cancellationToken = default)
    {
        // Statements the work queued and did not wait for are sent before the unit commits.
        async Task<T> Unit(DbSession db)
        {
            try
            {
                var result = await work(db);
                await db.FlushAsync();
                return result;
            }
            catch
            {
                db.DropQueued();
                throw;
            }
        }
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return _sqliteWriter is not null
                    ? await _sqliteWriter.WriteAsync(Unit, cancellationToken)
                    : await WriteOnceAsync(Unit, cancellationToken);
            }
            catch (PostgresException e) when (attempt < MaxAttempts && e.SqlState is "40001" or "40P01")
            {
                _logger.LogDebug("Retrying a transaction after {SqlState}", e.SqlState);
            }
        }
    }

    private async Task<T> WriteOnceAsync<T>(Func<DbSession, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var result = await work(new DbSession(connection, transaction, Provider));
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    private async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(cancellationToken);
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        // Settings stay with the pooled native connection; set them once per native connection.
        if (_preparedHandles.TryGetValue(connection.Handle!, out _)) return connection;
        _preparedHandles.AddOrUpdate(connection.Handle!, this);
        await using var pragma = connection.CreateCommand();
        // Per connection: wait inside SQLite for another process's writer, and sync the log at
        // checkpoints rather than at every commit (WAL keeps committed data across a crash of
        // the process; only a power cut may lose the last moments). A log file past the limit is
        // cut back to it whenever the log starts afresh.
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = "
            + _sqliteLogLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";
        await pragma.ExecuteNonQueryAsync(cancellationToken);
        return connection;
    }

    /// <summary>True when the exception reports a unique-key violation.</summary>
    public static bool IsUniqueViolation(Exception exception) => exception switch
    {
        PostgresException pg => pg.SqlState == "23505",
        SqliteException sqlite => sqlite.SqliteErrorCode == 19 && sqlite.SqliteExtendedErrorCode is 2067 or 1555,
        _ => false,
    };

    /// <summary>True when the exception means the database could not be reached or used.</summary>
    public static bool IsUnavailable(Exception exception) => exception is NpgsqlException { IsTransient: true } or TimeoutException
        || exception is SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 or 14 };

    /// <summary>Closes pooled connections.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync();
        if (_sqliteWriter is not null)
        {
            await _sqliteWriter.DisposeAsync();
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        }
    }
}
