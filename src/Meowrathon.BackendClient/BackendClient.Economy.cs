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

    /// <summary>Callback form of <see cref="PurchaseWithVirtualCurrencyAsync(string, string, string, int, CancellationToken)"/>.</summary>
    public void PurchaseWithVirtualCurrency(string itemId, string storeId, string currency, int price,
        Action<PurchaseResult> onSuccess, Action<BackendError> onError)
        => Deliver(PurchaseWithVirtualCurrencyAsync(itemId, storeId, currency, price), onSuccess, onError);

    /// <summary>A purchase that counts once: <paramref name="requestKey"/> is made once per purchase and sent again with its retries.</summary>
    public Task<BackendResult<PurchaseResult>> PurchaseWithVirtualCurrencyAsync(PurchaseItemRequest request, string requestKey,
        CancellationToken cancellationToken = default)
        => CallAsync<PurchaseResult>("purchase/virtual", request, cancellationToken, requestKey);

    /// <summary>Callback form of <see cref="PurchaseWithVirtualCurrencyAsync(PurchaseItemRequest, string, CancellationToken)"/>.</summary>
    public void PurchaseWithVirtualCurrency(PurchaseItemRequest request, string requestKey, Action<PurchaseResult> onSuccess, Action<BackendError> onError)
        => Deliver(PurchaseWithVirtualCurrencyAsync(request, requestKey), onSuccess, onError);

    /// <summary>Has the service check a platform-store purchase and grant it; the price is in hundredths.</summary>
    public Task<BackendResult<PurchaseResult>> ValidateGooglePurchaseAsync(string currencyCode, uint purchasePrice, string receiptJson, string signature,
        CancellationToken cancellationToken = default)
        => CallAsync<PurchaseResult>("purchase/validate-google", new ValidatePurchaseRequest(currencyCode, purchasePrice, receiptJson, signature), cancellationToken);

    /// <summary>Callback form of <see cref="ValidateGooglePurchaseAsync(string, uint, string, string, CancellationToken)"/>.</summary>
    public void ValidateGooglePurchase(string currencyCode, uint purchasePrice, string receiptJson, string signature,
        Action<PurchaseResult> onSuccess, Action<BackendError> onError)
        => Deliver(ValidateGooglePurchaseAsync(currencyCode, purchasePrice, receiptJson, signature), onSuccess, onError);

    /// <summary>A receipt validation whose retries (same <paramref name="requestKey"/>) answer the first grant again.</summary>
    public Task<BackendResult<PurchaseResult>> ValidateGooglePurchaseAsync(ValidatePurchaseRequest request, string requestKey,
        CancellationToken cancellationToken = default)
        => CallAsync<PurchaseResult>("purchase/validate-google", request, cancellationToken, requestKey);

    /// <summary>Callback form of <see cref="ValidateGooglePurchaseAsync(ValidatePurchaseRequest, string, CancellationToken)"/>.</summary>
    public void ValidateGooglePurchase(ValidatePurchaseRequest request, string requestKey, Action<PurchaseResult> onSuccess, Action<BackendError> onError)
        => Deliver(ValidateGooglePurchaseAsync(request, requestKey), onSuccess, onError);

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

    /// <summary>Runs a server function with a request key: a function that writes applies the key once.</summary>
    public Task<BackendResult<FunctionResult>> ExecuteFunctionAsync(string functionName, object? functionParameter, string requestKey,
        CancellationToken cancellationToken = default)
        => CallAsync<FunctionResult>("functions/execute", new ExecuteFunctionRequest(functionName, ToJson(functionParameter)), cancellationToken, requestKey);

    /// <summary>Callback form of <see cref="ExecuteFunctionAsync(string, object?, CancellationToken)"/>.</summary>
    public void ExecuteFunction(string functionName, object? functionParameter, Action<FunctionResult> onSuccess, Action<BackendError> onError)
        => Deliver(ExecuteFunctionAsync(functionName, functionParameter), onSuccess, onError);

    /// <summary>Callback form of <see cref="ExecuteFunctionAsync(string, object?, string, CancellationToken)"/>.</summary>
    public void ExecuteFunction(string functionName, object? functionParameter, string requestKey, Action<FunctionResult> onSuccess, Action<BackendError> onError)
        => Deliver(ExecuteFunctionAsync(functionName, functionParameter, requestKey), onSuccess, onError);
}
