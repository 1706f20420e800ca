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
/// A write whose effect is one row that is found again by the request itself (the booking of a
/// match's seat) keeps its key on that row instead (<see cref="WriteKeptAsync{T}"/>): no row of
/// its own to write beside the effect.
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

    /// <summary>
    /// Runs <paramref name="work"/> once per key, where the work keeps the key, its fingerprint
    /// and its answer (<see cref="AnswerText{T}"/>) on the row of its effect, and where a repeat
    /// finds that row, is refused there, and calls <see cref="ReplayIfKept"/> on the refusal path.
    /// A refusal is also answered from the key table when the key is there: a key applied before
    /// its effect kept keys itself, or one that came with another write.
    /// </summary>
    public async Task<T> WriteKeptAsync<T>(string playerId, KeyedRequest key, Func<DbSession, Task<T>> work, CancellationToken cancellationToken)
    {
        try
        {
            return await database.WriteAsync(work, cancellationToken);
        }
        catch (KeptRepeat repeat)
        {
            return JsonSerializer.Deserialize<T>(repeat.Answer, AnswerJson)!;
        }
        catch (ApiException)
        {
            var stored = await database.ReadAsync(db => StoredAsync<T>(db, playerId, key), cancellationToken);
            if (stored is not null) return stored.Answer;
            throw;
        }
    }

    /// <summary>The answer of a write as <see cref="WriteKeptAsync{T}"/>'s work keeps it.</summary>
    public static string AnswerText<T>(T answer) => JsonSerializer.Serialize(answer, AnswerJson);

    /// <summary>
    /// On the refusal path of <see cref="WriteKeptAsync{T}"/>'s work, with what the row found
    /// keeps: when it is this request's key, undoes the unit and answers the kept answer instead
    /// (or refuses the key sent with another request); otherwise returns, and the refusal stands.
    /// </summary>
    public static void ReplayIfKept(KeyedRequest? key, string? keptKey, string? keptFingerprint, string? keptAnswer)
    {
        if (key is null || keptKey != key.Key || keptAnswer is null) return;
        if (keptFingerprint != key.Fingerprint) throw KeyReused();
        throw new KeptRepeat(keptAnswer);
    }

    /// <summary>The refusal of a key sent again with another operation or body.</summary>
    public static ApiException KeyReused()
        => new(ApiErrorCode.RequestKeyReused, "This request key was already used for another request; make a new key for a new request");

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
        if (row.Fingerprint != key.Fingerprint) throw KeyReused();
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

    // Thrown through the unit of work so that it is undone; carries the first answer.
    private sealed class KeptRepeat(string answer) : Exception
    {
        public string Answer { get; } = answer;
    }
}
