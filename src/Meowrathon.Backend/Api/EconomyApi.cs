using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Statistics;

namespace Meowrathon.Backend.Api;

/// <summary>Catalog, stores, inventory, purchases and leaderboards.</summary>
public static class EconomyApi
{
    /// <summary>Maps the economy and leaderboard operations.</summary>
    public static IEndpointRouteBuilder MapEconomyApi(this IEndpointRouteBuilder app)
    {
        app.MapOperation("catalog/get", GetCatalog);
        app.MapOperation("store/get", GetStore);
        app.MapOperation("inventory/get", GetInventory);
        app.MapOperation("purchase/virtual", PurchaseWithVirtualCurrency);
        app.MapOperation("purchase/validate-google", ValidatePurchase);
        app.MapOperation("leaderboard/get", GetLeaderboard);
        return app;
    }

    private static Task<object> GetCatalog(ApiCall call)
    {
        var items = call.Get<EconomyService>().Catalog(call.Body.String("catalogVersion", 1, 32));
        return Task.FromResult<object>(new Dictionary<string, object> { ["items"] = items });
    }

    private static Task<object> GetStore(ApiCall call)
        => Task.FromResult<object>(call.Get<EconomyService>().Store(call.Body.String("storeId", 1, 64), call.Body.String("catalogVersion", 1, 32)));

    private static async Task<object> GetInventory(ApiCall call)
        => await call.Get<EconomyService>().InventoryAsync(call.Caller, call.Aborted);

    private static async Task<object> PurchaseWithVirtualCurrency(ApiCall call)
    {
        var b = call.Body;
        var items = await call.Get<EconomyService>().PurchaseAsync(call.Caller, b.String("itemId", 1, 64), b.String("storeId", 1, 64),
            b.String("currency", 2, 2), b.Integer("price", 0, uint.MaxValue), call.Aborted);
        return new Dictionary<string, object> { ["items"] = items };
    }

    private static async Task<object> ValidatePurchase(ApiCall call)
    {
        var b = call.Body;
        var items = await call.Get<ReceiptValidator>().ValidateAsync(call.Caller, b.String("currencyCode", 3, 3),
            b.Integer("purchasePrice", 0, uint.MaxValue), b.String("receiptJson", 2, 4096), b.String("signature", 1, 2048), call.Aborted);
        return new Dictionary<string, object> { ["items"] = items };
    }

    private static async Task<object> GetLeaderboard(ApiCall call)
    {
        var b = call.Body;
        var entries = await call.Get<StatisticsService>().LeaderboardAsync(b.String("statisticName", 1, 64),
            b.OptionalInteger("startPosition", 0, 1_000_000) ?? 0, b.Integer("maxResults", 1, 100), call.Aborted);
        return new Dictionary<string, object> { ["entries"] = entries };
    }
}
