using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;

namespace Meowrathon.Backend.Accounts;

/// <summary>The player's own key-value data, and the read-only data only the service writes.</summary>
public sealed class PlayerDataService(Database database)
{
    /// <summary>Most keys one player may hold.</summary>
    public const int MaxKeys = 100;
    /// <summary>Longest key.</summary>
    public const int MaxKeyLength = 64;
    /// <summary>Longest value.</summary>
    public const int MaxValueLength = 10_000;

    /// <summary>The caller's values of the asked keys (all keys when none are named); absent keys are left out.</summary>
    public Task<Dictionary<string, string>> GetUserDataAsync(Session caller, IReadOnlyCollection<string>? keys, CancellationToken cancellationToken)
        => database.ReadAsync(async db =>
        {
            var rows = await db.QueryAsync("SELECT data_key, data_value FROM user_data WHERE player_id = @p",
                r => (Key: r.GetString(0), Value: r.GetString(1)), ("@p", caller.PlayerId));
            var wanted = keys is null ? null : new HashSet<string>(keys, StringComparer.Ordinal);
            return rows.Where(r => wanted is null || wanted.Contains(r.Key)).ToDictionary(r => r.Key, r => r.Value);
        }, cancellationToken);

    /// <summary>Sets the given keys (a null value removes the key), all or none.</summary>
    public Task UpdateUserDataAsync(Session caller, IReadOnlyList<KeyValuePair<string, string?>> changes, CancellationToken cancellationToken)
        => database.WriteAsync(async db =>
        {
            foreach (var (key, value) in changes)
            {
                if (value is null)
                    await db.ExecuteAsync("DELETE FROM user_data WHERE player_id = @p AND data_key = @k", ("@p", caller.PlayerId), ("@k", key));
                else
                    await db.ExecuteAsync(
                        """
                        INSERT INTO user_data (player_id, data_key, data_value) VALUES (@p, @k, @v)
                        ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value
                        """, ("@p", caller.PlayerId), ("@k", key), ("@v", value));
            }
            var count = await db.ScalarLongAsync("SELECT COUNT(*) FROM user_data WHERE player_id = @p", ("@p", caller.PlayerId));
            return count > MaxKeys ? throw ApiException.Invalid($"A player may keep at most {MaxKeys} data keys") : 0;
        }, cancellationToken);

    /// <summary>Sets a read-only data key of a player; false when the player does not exist.</summary>
    public Task<bool> SetReadOnlyAsync(string playerId, string key, string? value, CancellationToken cancellationToken = default)
        => database.WriteAsync(async db =>
        {
            if (await db.ScalarStringAsync("SELECT player_id FROM players WHERE player_id = @p", ("@p", playerId)) is null)
                return false;
            if (value is null)
                await db.ExecuteAsync("DELETE FROM read_only_data WHERE player_id = @p AND data_key = @k", ("@p", playerId), ("@k", key));
            else
                await db.ExecuteAsync(
                    """
                    INSERT INTO read_only_data (player_id, data_key, data_value) VALUES (@p, @k, @v)
                    ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value
                    """, ("@p", playerId), ("@k", key), ("@v", value));
            return true;
        }, cancellationToken);
}
