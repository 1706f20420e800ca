using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Backend.Data;

/// <summary>
/// The one writer of a SQLite file in this process. SQLite lets one transaction write at a
/// time, so queued units of work are run one after another by a single loop on one connection
/// that keeps its compiled statements, and the units waiting together share one transaction
/// (group commit). Each unit runs inside its own savepoint: a unit that throws is rolled back
/// alone, and its caller sees the exception; the others commit. Between batches the writer keeps
/// the write-ahead log small (see <see cref="KeepLogSmall"/>).
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>Size of the write-ahead log past which the writer starts it afresh between batches.</summary>
    public const long DefaultLogLimit = 16L * 1024 * 1024;

    private const int MaxBatch = 128;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(100);
    private static readonly long FirstRetry = Stopwatch.Frequency / 50;
    private static readonly long LastRetry = Stopwatch.Frequency;

    private readonly Func<CancellationToken, Task<SqliteConnection>> _open;
    private readonly string _connectionString;
    private readonly ILogger _logger;
    private readonly Channel<IUnit> _queue = Channel.CreateUnbounded<IUnit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private readonly Timer _checkpoints;
    private readonly string _logPath;
    private readonly long _logLimit;
    private int _checkpointRunning;
    private long _noCheckpointBefore;
    private long _retryAfter = FirstRetry;
    private SqliteConnection? _connection;
    private Dictionary<string, DbCommand> _statements = [];

    public SqliteWriter(string connectionString, Func<CancellationToken, Task<SqliteConnection>> open, ILogger logger, long logLimit = DefaultLogLimit)
    {
        _connectionString = connectionString;
        _open = open;
        _logger = logger;
        _logPath = Path.GetFullPath(new SqliteConnectionStringBuilder(connectionString).DataSource) + "-wal";
        _logLimit = logLimit;
        _loop = Task.Run(RunAsync);
        _checkpoints = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    /// <summary>Queues a unit of work and answers its result once its transaction has committed.</summary>
    public Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var unit = new Unit<T>(work);
        if (!_queue.Writer.TryWrite(unit)) throw new ObjectDisposedException(nameof(SqliteWriter));
        return unit.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<IUnit>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var unit)) batch.Add(unit);
            try
            {
                _connection ??= await OpenWriterAsync();
                // Microsoft.Data.Sqlite begins IMMEDIATE transactions: the write lock is taken up front.
                using var transaction = _connection.BeginTransaction();
                var session = new DbSession(_connection, transaction, DatabaseProvider.Sqlite, _statements);
                foreach (var unit in batch)
                {
                    transaction.Save("unit");
                    if (await unit.RunAsync(session)) transaction.Release("unit");
                    else
                    {
                        transaction.Rollback("unit");
                        transaction.Release("unit");
                    }
                }
                transaction.Commit();
                foreach (var unit in batch) unit.Complete();
                KeepLogSmall();
            }
            catch (Exception e)
            {
                // The batch did not commit: none of it happened. Start afresh on a new connection.
                _logger.LogWarning("A SQLite write batch failed: {Message}", e.Message);
                DropConnection();
                foreach (var unit in batch) unit.Fail(e);
            }
        }
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        var connection = await _open(CancellationToken.None);
        _statements = [];
        return connection;
    }

    private void DropConnection()
    {
        foreach (var statement in _statements.Values) statement.Dispose();
        _statements = [];
        _connection?.Dispose();
        _connection = null;
    }

    // The passive checkpoints below copy the log into the database, but SQLite starts the log
    // afresh only once no reader still uses it, and under continuous load some reader always
    // does: the log then grows without end (gigabytes within minutes) and every read gets slower.
    // So once the log outgrows its limit, the writer, between two batches, when no write of ours
    // is open, restarts it: the checkpoint waits briefly for the readers of older snapshots,
    // copies what the passive ones left, and the next batch writes the log from its start again
    // (readers that start meanwhile read the database). The next commit cuts the file back to the
    // limit (journal_size_limit), so the file grows past the limit exactly when the log does.
    // Emptying the file every time instead (TRUNCATE) cost 20 to 45 ms a time against 2 to 5 ms.
    private void KeepLogSmall()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _noCheckpointBefore) return;
        var log = new FileInfo(_logPath);
        if (!log.Exists || log.Length <= _logLimit) return;
        using var command = _connection!.CreateCommand();
        try
        {
            // A reader that holds an old snapshot for long must not hold up the writes behind us.
            command.CommandText = "PRAGMA busy_timeout = 200";
            command.ExecuteNonQuery();
            command.CommandText = "PRAGMA wal_checkpoint(RESTART)";
            using (var reader = command.ExecuteReader())
            {
                // Busy: another checkpoint ran, or a reader kept its old snapshot. Try again soon,
                // and later and later while it stays busy, so that the writes go on meanwhile.
                var busy = reader.Read() && reader.GetInt64(0) != 0;
                _noCheckpointBefore = busy ? now + _retryAfter : 0;
                _retryAfter = busy ? Math.Min(_retryAfter * 2, LastRetry) : FirstRetry;
            }
            command.CommandText = "PRAGMA busy_timeout = 5000";
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _logger.LogDebug("Restarting the write-ahead log skipped: {Message}", e.Message);
            DropConnection();
        }
    }

    // SQLite would copy the log back into the database inside whichever commit fills it, and
    // that commit's fsync would stall every queued writer. Commits therefore never checkpoint
    // (wal_autocheckpoint is off); this timer does it on its own connection, beside the writer,
    // so that a restart of the log finds little left to copy.
    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointRunning, 1) == 1) return;
        try
        {
            using var connection = new SqliteConnection(_connectionString);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or ObjectDisposedException)
        {
            _logger.LogDebug("Checkpoint skipped: {Message}", e.Message);
        }
        finally
        {
            Volatile.Write(ref _checkpointRunning, 0);
        }
    }

    /// <summary>Finishes the queued work, then closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        await _checkpoints.DisposeAsync();
        _queue.Writer.TryComplete();
        await _loop;
        DropConnection();
    }

    private interface IUnit
    {
        /// <summary>Runs the unit; false when it threw (its error is kept for <see cref="Complete"/>).</summary>
        Task<bool> RunAsync(DbSession session);
        void Complete();
        void Fail(Exception error);
    }

    private sealed class Unit<T>(Func<DbSession, Task<T>> work) : IUnit
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public async Task<bool> RunAsync(DbSession session)
        {
            try
            {
                _result = await work(session);
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }

        public void Complete()
        {
            if (_error is null) _done.TrySetResult(_result!);
            else _done.TrySetException(_error);
        }

        public void Fail(Exception error) => _done.TrySetException(_error ?? error);
    }
}
