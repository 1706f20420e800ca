using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Functions;

/// <summary>
/// "getSecretKey" hands the caller a fresh identity key to show the other player of a match;
/// "verifyIdentity" lets that player check it. Keys are stored hashed, expire after a few
/// minutes, and a newer key replaces the older one.
/// </summary>
public sealed class IdentityKeyFunctions(Database database, BackendOptions options)
{
    private readonly TimeProvider _time = options.TimeProvider;

    /// <summary>Issues a new key for the caller: {"key", "playerId"}.</summary>
    public async Task<object> GetSecretKeyAsync(FunctionCall call)
    {
        var key = Secrets.NewToken();
        var expires = _time.GetUtcNow().Add(options.IdentityKeyLifetime).ToUnixTimeMilliseconds();
        await database.WriteAsync(db => db.ExecuteAsync(
            """
            INSERT INTO identity_keys (player_id, key_hash, expires_at) VALUES (@p, @h, @e)
            ON CONFLICT (player_id) DO UPDATE SET key_hash = excluded.key_hash, expires_at = excluded.expires_at
            """, ("@p", call.Caller.PlayerId), ("@h", Secrets.Hash(key)), ("@e", expires)), call.Cancellation);
        return new Dictionary<string, string> { ["key"] = key, ["playerId"] = call.Caller.PlayerId };
    }

    /// <summary>Checks a player's key: {"success": true} only for that player's newest, unexpired key.</summary>
    public async Task<object> VerifyIdentityAsync(FunctionCall call)
    {
        var playerId = call.Parameter.String("playerId", 1, 64);
        var secretKey = call.Parameter.String("secretKey", 1, 256);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var stored = await database.ReadAsync(db => db.ScalarStringAsync(
            "SELECT key_hash FROM identity_keys WHERE player_id = @p AND expires_at > @now", ("@p", playerId), ("@now", now)), call.Cancellation);
        var success = stored is not null && Secrets.SameHash(stored, Secrets.Hash(secretKey));
        return new Dictionary<string, bool> { ["success"] = success };
    }
}
