using Meowrathon.Contracts;

namespace Meowrathon.BackendClient;

public sealed partial class BackendClient
{
    /// <summary>Reads the catalog of a version ("0.1").</summary>
    public Task<BackendResult<CatalogResult>> GetCatalogAsync(string catalogVersion, CancellationToken cancellationToken = default)
        => CallAsync<CatalogResult>("catalog/get", new GetCatalogRequest(catalogVersion), cancellationToken);

    /// <summary>Callback form of <see cref="GetCatalogAsync"/>.</summary>
    public void GetCatalog(string catalogVersion, Action<CatalogResult> onSuccess, Action<BackendError> onError)
        => Deliver(GetCatalogAsync(catalogVersion), onSuccess, onError);

    /// <summary>Reads one store.</summary>
    public Task<BackendResult<StoreResult>> GetStoreAsync(string storeId, string catalogVersion, CancellationToken cancellationToken = default)
        => CallAsync<StoreResult>("store/get", new GetStoreRequest(storeId, catalogVersion), cancellationToken);

    /// <summary>Callback form of <see cref="GetStoreAsync"/>.</summary>
    public void GetStore(string storeId, string catalogVersion, Action<StoreResult> onSuccess, Action<BackendError> onError)
        => Deliver(GetStoreAsync(storeId, catalogVersion), onSuccess, onError);

    /// <summary>Reads the player's items and balances.</summary>
    public Task<BackendResult<InventoryResult>> GetInventoryAsync(CancellationToken cancellationToken = default)
        => CallAsync<InventoryResult>("inventory/get", new EmptyRequest(), cancellationToken);

    /// <summary>Callback form of <see cref="GetInventoryAsync"/>.</summary>
    public void GetInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError)
        => Deliver(GetInventoryAsync(), onSuccess, onError);

    /// <summary>Buys an item of a store with virtual currency at the store's price.</summary>
    public Task<BackendResult<PurchaseResult>> PurchaseWithVirtualCurrencyAsync(string itemId, string storeId, string currency, int price,
        CancellationToken cancellationToken = default)
        => CallAsync<PurchaseResult>("purchase/virtual", new PurchaseItemRequest(itemId, storeId, currency, price), cancellationToken);

    /// <summary>Callback form of <see cref="PurchaseWithVirtualCurrencyAsync"/>.</summary>
    public void PurchaseWithVirtualCurrency(string itemId, string storeId, string currency, int price,
        Action<PurchaseResult> onSuccess, Action<BackendError> onError)
        => Deliver(PurchaseWithVirtualCurrencyAsync(itemId, storeId, currency, price), onSuccess, onError);

    /// <summary>Has the service check a platform-store purchase and grant it; the price is in hundredths.</summary>
    public Task<BackendResult<PurchaseResult>> ValidateGooglePurchaseAsync(string currencyCode, uint purchasePrice, string receiptJson, string signature,
        CancellationToken cancellationToken = default)
        => CallAsync<PurchaseResult>("purchase/validate-google", new ValidatePurchaseRequest(currencyCode, purchasePrice, receiptJson, signature), cancellationToken);

    /// <summary>Callback form of <see cref="ValidateGooglePurchaseAsync"/>.</summary>
    public void ValidateGooglePurchase(string currencyCode, uint purchasePrice, string receiptJson, string signature,
        Action<PurchaseResult> onSuccess, Action<BackendError> onError)
        => Deliver(ValidateGooglePurchaseAsync(currencyCode, purchasePrice, receiptJson, signature), onSuccess, onError);

    /// <summary>Reads a page of a leaderboard (at most 100 rows).</summary>
    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string statisticName, int startPosition, int maxResults,
        CancellationToken cancellationToken = default)
        => CallAsync<LeaderboardResult>("leaderboard/get", new GetLeaderboardRequest(statisticName, startPosition, maxResults), cancellationToken);

    /// <summary>Callback form of <see cref="GetLeaderboardAsync"/>.</summary>
    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<LeaderboardResult> onSuccess, Action<BackendError> onError)
        => Deliver(GetLeaderboardAsync(statisticName, startPosition, maxResults), onSuccess, onError);

    /// <summary>Runs a server function with an optional parameter object (serialised with its member names).</summary>
    public Task<BackendResult<FunctionResult>> ExecuteFunctionAsync(string functionName, object? functionParameter = null,
        CancellationToken cancellationToken = default)
        => CallAsync<FunctionResult>("functions/execute", new ExecuteFunctionRequest(functionName, ToJson(functionParameter)), cancellationToken);

    /// <summary>Callback form of <see cref="ExecuteFunctionAsync"/>.</summary>
    public void ExecuteFunction(string functionName, object? functionParameter, Action<FunctionResult> onSuccess, Action<BackendError> onError)
        => Deliver(ExecuteFunctionAsync(functionName, functionParameter), onSuccess, onError);
}
