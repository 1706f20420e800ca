using Meowrathon.Contracts.Validation;

namespace Meowrathon.Contracts;

/// <summary><c>catalog/get</c>: the catalog version ("0.1").</summary>
public sealed record GetCatalogRequest([property: Text(1, 32)] string CatalogVersion);

/// <summary><c>store/get</c>: one store of a catalog version.</summary>
public sealed record GetStoreRequest([property: Text(1, 64)] string StoreId, [property: Text(1, 32)] string CatalogVersion);

/// <summary><c>purchase/virtual</c>: an item of a store at the store's price in one of its currencies.</summary>
public sealed record PurchaseItemRequest(
    [property: Text(1, 64)] string ItemId,
    [property: Text(1, 64)] string StoreId,
    [property: Text(2, 2)] string Currency,
    [property: Within(0, uint.MaxValue)] long? Price);

/// <summary><c>purchase/validate-google</c>: a platform-store receipt and the price paid, in hundredths.</summary>
public sealed record ValidatePurchaseRequest(
    [property: Text(3, 3)] string CurrencyCode,
    [property: Within(0, uint.MaxValue)] long? PurchasePrice,
    [property: Text(2, 4096)] string ReceiptJson,
    [property: Text(1, 2048)] string Signature);

/// <summary><c>leaderboard/get</c>: a page of a statistic's leaderboard.</summary>
public sealed record GetLeaderboardRequest(
    [property: Text(1, 64)] string StatisticName,
    [property: Within(0, 1_000_000, Optional = true)] long? StartPosition,
    [property: Within(1, 100)] long? MaxResults);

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
