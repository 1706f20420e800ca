using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Meowrathon.Backend.Data;

/// <summary>
/// The one writer of a SQLite file in this process. SQLite lets one transaction write at a
/// time, so queued units of work are run one after another by a single loop on one connection
/// that keeps its compiled statements, and the units waiting together share one transaction
/// (group commit). Each unit runs inside its own savepoint: a unit that throws is rolled back
/// alone, and its caller sees the exception; the others commit.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 128;
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(500);

    private readonly Func<CancellationToken, Task<SqliteConnection>> _open;
    private readonly string _connectionString;
    private readonly ILogger _logger;
    private readonly Channel<IUnit> _queue = Channel.CreateUnbounded<IUnit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private readonly Timer _checkpoints;
    private int _checkpointRunning;
    private SqliteConnection? _connection;
    private Dictionary<string, DbCommand> _statements = [];

    public SqliteWriter(string connectionString, Func<CancellationToken, Task<SqliteConnection>> open, ILogger logger)
    {
        _connectionString = connectionString;
        _open = open;
        _logger = logger;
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

    // SQLite would copy the log back into the database inside whichever commit fills it, and
    // that commit's fsync would stall every queued writer. Commits therefore never checkpoint
    // (wal_autocheckpoint is off); this timer does it on its own connection, beside the writer.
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
