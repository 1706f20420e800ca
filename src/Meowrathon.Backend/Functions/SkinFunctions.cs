using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;

namespace Meowrathon.Backend.Functions;

/// <summary>
/// What a player wears: "getSkin" reads any player's equipped body and cosmetics, and
/// "equipItem" / "unequipItem" change the caller's own. One body is worn at a time, and one
/// cosmetic per slot; the slot is the prefix of the item id ("clothes_", "head_", "back_").
/// </summary>
public sealed class SkinFunctions(Database database)
{
    /// <summary>The body worn when none is equipped.</summary>
    public const string DefaultBody = "body_morvail";

    /// <summary>Answers {"skinData": {head, body, clothes, back}} for a player; "" where nothing is worn.</summary>
    public async Task<object> GetSkinAsync(FunctionCall call)
    {
        var playerId = call.Parameter.String("playerId", 1, 64);
        var skin = await database.ReadAsync(async db =>
        {
            if (await db.ScalarStringAsync("SELECT player_id FROM players WHERE player_id = @p", ("@p", playerId)) is null)
                return null;
            var worn = await db.QueryAsync(
                "SELECT item_id, item_class FROM inventory WHERE player_id = @p AND equipped = 1 ORDER BY acquired_at, instance_id",
                r => (Id: r.GetString(0), Class: r.GetString(1)), ("@p", playerId));
            string Slot(string slot) => worn.LastOrDefault(i => i.Class == "skin" && SlotOf(i.Id) == slot).Id ?? "";
            var body = worn.LastOrDefault(i => i.Class == "body").Id ?? DefaultBody;
            return new SkinData(Slot("head"), body, Slot("clothes"), Slot("back"));
        }, call.Cancellation) ?? throw ApiException.Function($"getSkin: there is no player \"{playerId}\"");
        return new Dictionary<string, SkinData> { ["skinData"] = skin };
    }

    /// <summary>Equips an owned body or cosmetic, taking off what it replaces.</summary>
    public Task<object> EquipItemAsync(FunctionCall call) => ChangeAsync(call, equip: true);

    /// <summary>Takes off an owned item.</summary>
    public Task<object> UnequipItemAsync(FunctionCall call) => ChangeAsync(call, equip: false);

    private async Task<object> ChangeAsync(FunctionCall call, bool equip)
    {
        var name = equip ? "equipItem" : "unequipItem";
        var itemId = call.Parameter.String("itemId", 1, 64);
        var playerId = call.Caller.PlayerId;
        await database.WriteAsync(async db =>
        {
            var owned = await db.QueryAsync("SELECT instance_id, item_id, item_class, equipped FROM inventory WHERE player_id = @p",
                r => (Instance: r.GetString(0), Id: r.GetString(1), Class: r.GetString(2), Equipped: r.GetInt64(3) != 0), ("@p", playerId));
            // The store sends the inventory item's id; an instance id is taken as well.
            var item = owned.FirstOrDefault(i => i.Id == itemId || i.Instance == itemId);
            if (item.Instance is null)
                throw ApiException.Function($"{name}: you do not own \"{itemId}\"");
            if (item.Class is not ("body" or "skin"))
                throw ApiException.Function($"{name}: \"{item.Id}\" cannot be worn");
            if (equip)
            {
                var replaced = owned.Where(i => i.Equipped && i.Instance != item.Instance && i.Class == item.Class
                                                && (i.Class == "body" || SlotOf(i.Id) == SlotOf(item.Id)));
                foreach (var other in replaced)
                    await db.ExecuteAsync("UPDATE inventory SET equipped = 0 WHERE instance_id = @i", ("@i", other.Instance));
            }
            return await db.ExecuteAsync("UPDATE inventory SET equipped = @e WHERE instance_id = @i",
                ("@e", equip ? 1L : 0L), ("@i", item.Instance));
        }, call.Cancellation);
        return new Dictionary<string, object> { ["itemId"] = itemId, ["equipped"] = equip };
    }

    /// <summary>The slot of a cosmetic: the part of its id before the first underscore.</summary>
    public static string SlotOf(string itemId)
    {
        var end = itemId.IndexOf('_', StringComparison.Ordinal);
        return end < 0 ? itemId : itemId[..end];
    }

    /// <summary>Names of "Skins/" resources, in the order the game reads them.</summary>
    public sealed record SkinData(string Head, string Body, string Clothes, string Back);
}
