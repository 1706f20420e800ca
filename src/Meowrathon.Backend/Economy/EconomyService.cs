using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Functions;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Requests;

namespace Meowrathon.Backend.Economy;

/// <summary>Catalog, stores, inventories, balances and virtual-currency purchases.</summary>
public sealed class EconomyService(Database database, TitleConfig title, BackendOptions options, KeyedWrites writes)
{
    /// <summary>No balance grows past what a signed 32-bit value can show.</summary>
    public const long MaxBalance = int.MaxValue;

    private readonly TimeProvider _time = options.TimeProvider;

    /// <summary>The catalog items of a version.</summary>
    public IReadOnlyList<CatalogItemView> Catalog(string catalogVersion)
    {
        RequireVersion(catalogVersion);
        return title.Catalog.Select(i => new CatalogItemView(i.ItemId, i.ItemClass, i.DisplayName, i.Description, i.Prices)).ToList();
    }

    /// <summary>One store with its entries.</summary>
    public StoreView Store(string storeId, string catalogVersion)
    {
        RequireVersion(catalogVersion);
        var store = FindStore(storeId);
        return new StoreView(store.StoreId, new MarketingData(store.DisplayName),
            store.Entries.Select(e => new StoreEntryView(e.ItemId, e.Prices!)).ToList());
    }

    /// <summary>The caller's items and balances.</summary>
    public Task<InventoryView> InventoryAsync(Session caller, CancellationToken cancellationToken)
        => database.ReadAsync(async db =>
        {
            var items = await db.QueryAsync(
                "SELECT instance_id, item_id, item_class, equipped FROM inventory WHERE player_id = @p ORDER BY acquired_at, instance_id",
                r => Instance(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3) != 0), ("@p", caller.PlayerId));
            var balances = title.Currencies.ToDictionary(c => c, _ => 0L);
            foreach (var (currency, amount) in await db.QueryAsync("SELECT currency, amount FROM balances WHERE player_id = @p",
                         r => (r.GetString(0), r.GetInt64(1)), ("@p", caller.PlayerId)))
                balances[currency] = amount;
            return new InventoryView(items, balances);
        }, cancellationToken);

    /// <summary>
    /// Buys one item of a store with virtual currency: the debit and the grant are one
    /// transaction, and the debit only happens while the balance covers it. With a request key
    /// the purchase happens once however often it is sent.
    /// </summary>
    public async Task<List<ItemInstanceView>> PurchaseAsync(Session caller, string itemId, string storeId, string currency, long price,
        KeyedRequest? key, CancellationToken cancellationToken)
    {
        if (currency == "RM")
            throw ApiException.Invalid("Real-money items are bought through the platform store");
        if (!title.Currencies.Contains(currency))
            throw ApiException.Invalid($"Unknown currency \"{currency}\"");
        var store = FindStore(storeId);
        var entry = store.Entries.FirstOrDefault(e => e.ItemId == itemId)
            ?? throw new ApiException(ApiErrorCode.NotFound, "This store does not sell that item");
        if (!entry.Prices!.TryGetValue(currency, out var storePrice))
            throw new ApiException(ApiErrorCode.PriceMismatch, $"This item is not sold for {currency}");
        if (storePrice != price)
            throw new ApiException(ApiErrorCode.PriceMismatch, $"The price has changed: this item costs {storePrice} {currency}");
        var item = title.ItemsById[itemId];

        return await writes.WriteAsync(caller.PlayerId, key, async db =>
        {
            // The conditional update is the overdraw guard: it takes the row lock and re-checks
            // the balance under it, so concurrent purchases can never take the balance below zero.
            var debited = await db.ExecuteAsync(
                "UPDATE balances SET amount = amount - @price WHERE player_id = @p AND currency = @c AND amount >= @price",
                ("@price", price), ("@p", caller.PlayerId), ("@c", currency));
            if (debited == 0)
                throw new ApiException(ApiErrorCode.InsufficientFunds, $"Not enough {currency} for this purchase");
            var granted = await GrantAsync(db, caller.PlayerId, item, grantAgainIfOwned: false)
                ?? throw ApiException.Invalid($"You already own {item.DisplayName}");
            return new List<ItemInstanceView> { granted };
        }, cancellationToken);
    }

    /// <summary>
    /// Grants an item inside the caller's transaction: consumed items credit their currency and
    /// are not kept; other items are kept once. An item already owned answers the owned instance,
    /// or null when <paramref name="grantAgainIfOwned"/> is false.
    /// </summary>
    public async Task<ItemInstanceView?> GrantAsync(DbSession db, string playerId, TitleConfig.CatalogItem item, bool grantAgainIfOwned)
    {
        if (item.IsConsumed)
        {
            foreach (var (currency, amount) in item.Grants)
                await CreditAsync(db, playerId, currency, amount);
            return Instance(Secrets.NewHexId(8), item.ItemId, item.ItemClass, equipped: false);
        }
        var instanceId = Secrets.NewHexId(8);
        var inserted = await db.ExecuteAsync(
            """
            INSERT INTO inventory (instance_id, player_id, item_id, item_class, equipped, acquired_at)
            VALUES (@i, @p, @item, @c, 0, @t) ON CONFLICT DO NOTHING
            """,
            ("@i", instanceId), ("@p", playerId), ("@item", item.ItemId), ("@c", item.ItemClass), ("@t", _time.GetUtcNow().ToUnixTimeMilliseconds()));
        if (inserted == 1)
        {
            bool worn = item.ItemClass is "body" or "skin";
            if (worn) await WearAsync(db, playerId, instanceId, item);
            return Instance(instanceId, item.ItemId, item.ItemClass, equipped: worn);
        }
        if (!grantAgainIfOwned) return null;
        return await db.QueryFirstAsync("SELECT instance_id, equipped FROM inventory WHERE player_id = @p AND item_id = @item",
            r => Instance(r.GetString(0), item.ItemId, item.ItemClass, r.GetInt64(1) != 0), ("@p", playerId), ("@item", item.ItemId));
    }

    // A body or cosmetic just bought is worn at once, as the store shows it, taking off what it replaces:
    // one body, and one cosmetic per slot.
    private static async Task WearAsync(DbSession db, string playerId, string instanceId, TitleConfig.CatalogItem item)
    {
        var worn = await db.QueryAsync("SELECT instance_id, item_id FROM inventory WHERE player_id = @p AND item_class = @c AND equipped = 1",
            r => (Instance: r.GetString(0), Id: r.GetString(1)), ("@p", playerId), ("@c", item.ItemClass));
        foreach (var other in worn)
            if (item.ItemClass == "body" || SkinFunctions.SlotOf(other.Id) == SkinFunctions.SlotOf(item.ItemId))
                await db.ExecuteAsync("UPDATE inventory SET equipped = 0 WHERE instance_id = @i", ("@i", other.Instance));
        await db.ExecuteAsync("UPDATE inventory SET equipped = 1 WHERE instance_id = @i", ("@i", instanceId));
    }

    /// <summary>Adds to a balance inside the caller's transaction, capped at <see cref="MaxBalance"/>.</summary>
    public static Task CreditAsync(DbSession db, string playerId, string currency, long amount)
        => db.ExecuteAsync(CreditSql, CreditArgs(playerId, currency, amount));

    /// <summary>Queues the credit of <see cref="CreditAsync"/> to go with the session's next statements.</summary>
    public static void QueueCredit(DbSession db, string playerId, string currency, long amount)
        => db.Queue(CreditSql, CreditArgs(playerId, currency, amount));

    private const string CreditSql =
        """
        INSERT INTO balances (player_id, currency, amount) VALUES (@p, @c, @a)
        ON CONFLICT (player_id, currency) DO UPDATE SET amount =
            CASE WHEN balances.amount + excluded.amount > @max THEN @max ELSE balances.amount + excluded.amount END
        """;

    private static (string, object?)[] CreditArgs(string playerId, string currency, long amount)
        => [("@p", playerId), ("@c", currency), ("@a", Math.Min(amount, MaxBalance)), ("@max", MaxBalance)];

    /// <summary>The inventory record of an owned item.</summary>
    public static ItemInstanceView Instance(string instanceId, string itemId, string itemClass, bool equipped)
        => new(instanceId, itemId, itemClass, equipped ? EquippedData : NoData);

    private static readonly Dictionary<string, string> EquippedData = new() { ["equipped"] = "true" };
    private static readonly Dictionary<string, string> NoData = [];

    private void RequireVersion(string catalogVersion)
    {
        if (catalogVersion != title.CatalogVersion)
            throw new ApiException(ApiErrorCode.NotFound, $"Unknown catalog version \"{catalogVersion}\"");
    }

    private TitleConfig.StoreConfig FindStore(string storeId)
        => title.StoresById.TryGetValue(storeId, out var store) ? store : throw new ApiException(ApiErrorCode.NotFound, $"Unknown store \"{storeId}\"");

    /// <summary>A catalog item as served.</summary>
    public sealed record CatalogItemView(string ItemId, string ItemClass, string DisplayName, string Description, IReadOnlyDictionary<string, uint> Prices);

    /// <summary>A store as served.</summary>
    public sealed record StoreView(string StoreId, MarketingData MarketingData, IReadOnlyList<StoreEntryView> Entries);

    /// <summary>A store's marketing data.</summary>
    public sealed record MarketingData(string DisplayName);

    /// <summary>A store entry as served.</summary>
    public sealed record StoreEntryView(string ItemId, IReadOnlyDictionary<string, uint> Prices);

    /// <summary>An owned item.</summary>
    public sealed record ItemInstanceView(string ItemInstanceId, string ItemId, string ItemClass, IReadOnlyDictionary<string, string> CustomData);

    /// <summary>Items and balances.</summary>
    public sealed record InventoryView(IReadOnlyList<ItemInstanceView> Items, IReadOnlyDictionary<string, long> Balances);
}
