namespace Meowrathon.BackendClient.Records;

/// <summary>One catalog item; "RM" prices are hundredths of the real-money currency.</summary>
public sealed record CatalogItem(string ItemId, string ItemClass, string DisplayName, string Description, Dictionary<string, uint> Prices);

/// <summary>The answer of a catalog read.</summary>
public sealed record CatalogResult(List<CatalogItem> Items);

/// <summary>A store's marketing data.</summary>
public sealed record StoreMarketingData(string DisplayName);

/// <summary>One item a store sells, at the store's prices.</summary>
public sealed record StoreEntry(string ItemId, Dictionary<string, uint> Prices);

/// <summary>The answer of a store read.</summary>
public sealed record StoreResult(string StoreId, StoreMarketingData MarketingData, List<StoreEntry> Entries);

/// <summary>An owned item; custom data holds "equipped" while it is worn.</summary>
public sealed record ItemInstance(string ItemInstanceId, string ItemId, string ItemClass, Dictionary<string, string> CustomData);

/// <summary>The answer of an inventory read.</summary>
public sealed record InventoryResult(List<ItemInstance> Items, Dictionary<string, int> Balances);

/// <summary>The answer of a purchase: the items granted (currency packs and consumables too).</summary>
public sealed record PurchaseResult(List<ItemInstance> Items);

/// <summary>One leaderboard row; position 0 is the top.</summary>
public sealed record LeaderboardEntry(int Position, string PlayerId, string? DisplayName, int StatValue);

/// <summary>The answer of a leaderboard read.</summary>
public sealed record LeaderboardResult(List<LeaderboardEntry> Entries);
