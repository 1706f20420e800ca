using Meowrathon.Backend.Data;
using Microsoft.Extensions.Logging.Abstractions;

namespace Meowrathon.Backend.Tests;

public sealed class SqliteLogTests : IAsyncLifetime
{
    private const long Limit = 1024 * 1024;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "meow-log-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.FromResult(Directory.CreateDirectory(_folder));

    public Task DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_write_ahead_log_stays_near_its_limit_while_reads_never_stop()
    {
        var file = Path.Combine(_folder, "load.db");
        await using var database = new Database(DatabaseProvider.Sqlite, "Data Source=" + file, NullLogger<Database>.Instance, sqliteLogLimit: Limit);
        await Schema.MigrateAsync(database, NullLogger.Instance);
        await database.WriteAsync(db => db.ExecuteAsync("CREATE TABLE blobs (id INTEGER PRIMARY KEY, v BLOB NOT NULL)"));

        // Readers that overlap all the time, as players' reads do under load: some reader always
        // holds a snapshot, so the log is never started afresh unless the writer sees to it.
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
                await database.ReadAsync(db => db.ScalarLongAsync("SELECT length(v) FROM blobs ORDER BY id DESC LIMIT 1"));
        })).ToArray();
        long largest = 0;
        for (var i = 0; i < 3000; i++)
        {
            await database.WriteAsync(db => db.ExecuteAsync("INSERT INTO blobs (v) VALUES (randomblob(8192))"));
            largest = Math.Max(largest, new FileInfo(file + "-wal").Length);
        }
        await stop.CancelAsync();
        await Task.WhenAll(readers);

        // 24 MB were written. The log was started afresh again and again and its file cut back to
        // the limit; it grows past it only by what is written between two restarts.
        Assert.True(largest < 8 * Limit, $"The write-ahead log grew to {largest / 1024} KiB");
        Assert.Equal(3000, await database.ReadAsync(db => db.ScalarLongAsync("SELECT count(*) FROM blobs")));
    }
}
