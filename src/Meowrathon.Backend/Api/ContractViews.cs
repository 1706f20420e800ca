/*
 * Converts the views returned by the services into the records sent to the game, so that the two
 * sets of types can change separately. The methods are stateless extension methods that share the
 * name ToContract and are picked by argument type; list conversions reuse the single-item ones.
 * API handlers call them last, just before wrapping the answer. Numbers are narrowed with checked
 * casts, so a value that does not fit throws instead of reaching the caller wrong.
 */
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Matchmaking;
using Meowrathon.Backend.StandIns;
using Meowrathon.Backend.Statistics;
using Meowrathon.Contracts;

namespace Meowrathon.Backend.Api;

/// <summary>The services' results as the contract's records.</summary>
internal static class ContractViews
{
    /// <summary>
    /// Google and AndroidDevice are filled independently, and each stays null when the login has no
    /// such account.
    /// </summary>
    public static LoginResult ToContract(this AccountService.LoginResult login)
        => new(login.PlayerId, login.SessionTicket, new EntityKey(login.Entity.Id, login.Entity.Type), login.NewlyCreated,
            new AccountInfo(login.AccountInfo.Username,
                login.AccountInfo.Google is { } google ? new GoogleAccount(google.GoogleId, google.Email) : null,
                login.AccountInfo.AndroidDevice is { } device ? new AndroidDevice(device.DeviceId) : null),
            new PlayerProfile(login.Profile.DisplayName), login.ReadOnlyData);

    public static CatalogItem ToContract(this EconomyService.CatalogItemView item)
        => new(item.ItemId, item.ItemClass, item.DisplayName, item.Description, new(item.Prices));

    /// <summary>
    /// Entries keep the order the service gave them and carry only the item id and prices; names
    /// and descriptions come with the catalog.
    /// </summary>
    public static StoreResult ToContract(this EconomyService.StoreView store)
        => new(store.StoreId, new StoreMarketingData(store.MarketingData.DisplayName),
            store.Entries.Select(e => new StoreEntry(e.ItemId, new(e.Prices))).ToList());

    public static ItemInstance ToContract(this EconomyService.ItemInstanceView item)
        => new(item.ItemInstanceId, item.ItemId, item.ItemClass, new(item.CustomData));

    // Balances never pass EconomyService.MaxBalance (int.MaxValue), the width the game reads.
    public static InventoryResult ToContract(this EconomyService.InventoryView inventory)
        => new(inventory.Items.Select(ToContract).ToList(), inventory.Balances.ToDictionary(b => b.Key, b => checked((int)b.Value)));

    /// <summary>
    /// Builds the list at once, so a conversion that fails does so here and not during
    /// serialization. The purchase handlers use this overload.
    /// </summary>
    public static List<ItemInstance> ToContract(this IEnumerable<EconomyService.ItemInstanceView> items) => items.Select(ToContract).ToList();

    /// <summary>
    /// Position is narrowed to int: 2147483648 throws an OverflowException, where an unchecked cast
    /// would give a negative rank.
    /// </summary>
    public static LeaderboardEntry ToContract(this StatisticsService.LeaderboardEntry entry)
        => new(checked((int)entry.Position), entry.PlayerId, entry.DisplayName, entry.StatValue);

    public static MatchmakingTicket ToContract(this MatchmakingService.TicketView ticket) => new(ticket.TicketId, ticket.Status, ticket.MatchId);

    /// <summary>
    /// Each member's entity is rebuilt as a contract EntityKey, while the attributes are handed on
    /// as they are.
    /// </summary>
    public static MatchResult ToContract(this MatchmakingService.MatchView match)
        => new(match.MatchId, match.Members.Select(m => new MatchMember(new EntityKey(m.Entity.Id, m.Entity.Type), m.Attributes)).ToList());

    public static PlatformProduct ToContract(this PlatformStore.ProductView product)
        => new(product.Id, product.StoreSpecificId, product.LocalizedPriceString, product.LocalizedPrice, product.IsoCurrencyCode);

    public static PlatformPurchase ToContract(this PlatformStore.PurchaseView purchase) => new(purchase.TransactionId, purchase.Receipt);
}
