using System.Text.Json;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Requests;

/// <summary>
/// Writes that count once per request key: the first answer of a key is stored in the same
/// transaction as the write's effect, and a repeat of the key (on any node) is answered with it
/// without running the effect again. A key sent again with another operation or body is refused.
/// Refusals are not stored: a refused request changed nothing, and its key may be sent again.
/// </summary>
public sealed class KeyedWrites(Database database, BackendOptions options)
{
    // Fields too, so that a tuple answer is kept whole.
    private static readonly JsonSerializerOptions AnswerJson = new(JsonSerializerDefaults.Web) { IncludeFields = true };

    /// <summary>Runs <paramref name="work"/> in one transaction, once per key of the player; without a key, every time.</summary>
    public async Task<T> WriteAsync<T>(string playerId, KeyedRequest? key, Func<DbSession, Task<T>> work, CancellationToken cancellationToken)
    {
        if (key is null) return await database.WriteAsync(work, cancellationToken);
        // On SQLite's single writer a repeat is answered from a read beside it; PostgreSQL saves
        // the round trip. Either way a first answer that commits before this write's key is found
        // by the insert of the key below, which then undoes this write's effect.
        if (database.Provider == DatabaseProvider.Sqlite
            && await database.ReadAsync(db => StoredAsync<T>(db, playerId, key), cancellationToken) is { } earlier) return earlier.Answer;
        try
        {
            return await database.WriteAsync(async db =>
            {
                var answer = await work(db);
                // The key goes with whatever statements the work left queued: on PostgreSQL the
                // write and its key then cost one round trip before the commit.
                QueueStore(db, playerId, key, JsonSerializer.Serialize(answer, AnswerJson));
                await db.FlushAsync();
                return answer;
            }, cancellationToken);
        }
        catch (Exception e) when (e is ApiException or KeyTaken || Database.IsUniqueViolation(e))
        {
            // The same key may have been applied meanwhile by a request that overtook this one
            // (here or on another node): then its answer is this request's answer too.
            var stored = await database.ReadAsync(db => StoredAsync<T>(db, playerId, key), cancellationToken);
            if (stored is not null) return stored.Answer;
            if (e is KeyTaken) throw new InvalidOperationException("A request key was taken but its answer cannot be read", e);
            throw;
        }
    }

    /// <summary>Forgets keys older than their lifetime.</summary>
    public Task<int> ForgetExpiredAsync(CancellationToken cancellationToken = default)
        => database.WriteAsync(db => db.ExecuteAsync("DELETE FROM request_keys WHERE created_at <= @before", ("@before", ExpiredBefore)),
            cancellationToken);

    private long Now => options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    private long ExpiredBefore => Now - (long)options.RequestKeyLifetime.TotalMilliseconds;

    private async Task<Stored<T>?> StoredAsync<T>(DbSession db, string playerId, KeyedRequest key)
    {
        var row = await db.QueryFirstAsync(
            "SELECT fingerprint, answer FROM request_keys WHERE player_id = @p AND request_key = @k AND created_at > @before",
            r => (Fingerprint: r.GetString(0), Answer: r.GetString(1)), ("@p", playerId), ("@k", key.Key), ("@before", ExpiredBefore));
        if (row.Answer is null) return null;
        if (row.Fingerprint != key.Fingerprint)
            throw new ApiException(ApiErrorCode.RequestKeyReused, "This request key was already used for another request; make a new key for a new request");
        return new Stored<T>(JsonSerializer.Deserialize<T>(row.Answer, AnswerJson)!);
    }

    private void QueueStore(DbSession db, string playerId, KeyedRequest key, string answer)
    {
        // An expired row of the same key is taken over; a live one (a request with this key that
        // committed meanwhile) leaves the insert without effect, and this unit gives way to it.
        db.Queue(
            """
            INSERT INTO request_keys (player_id, request_key, fingerprint, answer, created_at) VALUES (@p, @k, @f, @a, @t)
            ON CONFLICT (player_id, request_key) DO UPDATE SET fingerprint = excluded.fingerprint, answer = excluded.answer,
                created_at = excluded.created_at WHERE request_keys.created_at <= @before
            """,
            [("@p", playerId), ("@k", key.Key), ("@f", key.Fingerprint), ("@a", answer), ("@t", Now), ("@before", ExpiredBefore)],
            stored => stored == 0 ? throw new KeyTaken() : Task.CompletedTask);
    }

    private sealed record Stored<T>(T Answer);

    private sealed class KeyTaken : Exception;
}
