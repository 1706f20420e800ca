using Meowrathon.Backend.Data;

namespace Meowrathon.Backend.Accounts.Names;

/// <summary>
/// Gives every stored display name the keys of the current comparison, its skeleton and its
/// shape. Names stay as they are, also those that a new player could no longer choose. Where
/// stored names now look the same, the oldest account keeps the plain key and the others get one
/// of their own, so all of them stay valid and none of them can be taken by a new player.
/// </summary>
public static class DisplayNameKeys
{
    /// <summary>Rewrites the keys inside the caller's transaction.</summary>
    public static async Task RekeyAsync(DbSession db)
    {
        var skeleton = NameSkeleton.Load();
        var named = await db.QueryAsync(
            "SELECT player_id, display_name FROM players WHERE display_name IS NOT NULL ORDER BY created_at, player_id",
            r => (Player: r.GetString(0), Name: r.GetString(1)));
        // Free every key first: a new key may be another player's old one.
        await db.ExecuteAsync("UPDATE players SET display_name_key = NULL, display_name_shape_key = NULL WHERE display_name IS NOT NULL");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var shapes = new HashSet<string>(StringComparer.Ordinal);
        await using var update = db.Command("UPDATE players SET display_name_key = @k, display_name_shape_key = @s WHERE player_id = @p",
            ("@k", ""), ("@s", ""), ("@p", ""));
        foreach (var (player, name) in named)
        {
            update.Parameters["@k"].Value = Unique(keys, skeleton.Of(name), player);
            update.Parameters["@s"].Value = Unique(shapes, skeleton.ShapeOf(name), player);
            update.Parameters["@p"].Value = player;
            await update.ExecuteNonQueryAsync();
        }
    }

    private static string Unique(HashSet<string> taken, string key, string player)
    {
        // No new name holds a control character, so no new name's key can be this one.
        return taken.Add(key) ? key : "\u0001" + player + "\u0001" + key;
    }
}
