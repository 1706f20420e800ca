using Meowrathon.Contracts;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Meowrathon.BackendClient;

/// <summary>
/// Client of the platform stand-ins served beside the backend: the sign-in provider (one-time
/// server authorisation codes) and the platform store (products, prices, signed receipts).
/// Completions go through the dispatcher like those of <see cref="BackendClient"/>.
/// </summary>
public sealed class PlatformServicesClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly BackendTransport _transport;
    private readonly Action<Action> _dispatcher;

    /// <summary>Creates a client of the stand-ins at the options' address.</summary>
    public PlatformServicesClient(BackendClientOptions options, Action<Action> dispatcher, HttpMessageHandler? handler = null, ILogger? logger = null)
    {
        _dispatcher = dispatcher;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = options.BaseUrl;
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        _transport = new BackendTransport(_http, options.Timeout, logger ?? NullLogger.Instance);
    }

    /// <summary>Signs in with an account name and answers a one-time server authorisation code.</summary>
    public async Task<BackendResult<string>> AuthorizeAsync(string account, CancellationToken cancellationToken = default)
    {
        var result = await _transport.PostAsync<AuthorizeResult>("signin/authorize", new AuthorizeRequest(account), null, cancellationToken).ConfigureAwait(false);
        return result.IsSuccess ? BackendResult<string>.Success(result.Value.ServerAuthCode) : BackendResult<string>.Failure(result.Error);
    }

    /// <summary>Callback form of <see cref="AuthorizeAsync"/>.</summary>
    public void Authorize(string account, Action<string> onSuccess, Action<BackendError> onError)
        => Deliver(AuthorizeAsync(account), onSuccess, onError);

    /// <summary>The store's products among the ids, with localised prices.</summary>
    public async Task<BackendResult<List<PlatformProduct>>> GetProductsAsync(IReadOnlyList<string> productIds, CancellationToken cancellationToken = default)
    {
        var result = await _transport.PostAsync<ProductsResult>("platform-store/products", new ProductsRequest([.. productIds]), null, cancellationToken).ConfigureAwait(false);
        return result.IsSuccess ? BackendResult<List<PlatformProduct>>.Success(result.Value.Products) : BackendResult<List<PlatformProduct>>.Failure(result.Error);
    }

    /// <summary>Callback form of <see cref="GetProductsAsync"/>.</summary>
    public void GetProducts(IReadOnlyList<string> productIds, Action<List<PlatformProduct>> onSuccess, Action<BackendError> onError)
        => Deliver(GetProductsAsync(productIds), onSuccess, onError);

    /// <summary>
    /// Buys a product and answers its transaction id and signed receipt. Bought for a store <paramref name="account"/>,
    /// the purchase stays unfinished (listed by <see cref="GetUnfinishedPurchasesAsync"/>) until it is finished.
    /// </summary>
    public Task<BackendResult<PlatformPurchase>> PurchaseAsync(string productId, string? account = null, CancellationToken cancellationToken = default)
        => _transport.PostAsync<PlatformPurchase>("platform-store/purchase", new PlatformPurchaseRequest(productId, account), null, cancellationToken);

    /// <summary>Callback form of <see cref="PurchaseAsync"/>.</summary>
    public void Purchase(string productId, string? account, Action<PlatformPurchase> onSuccess, Action<BackendError> onError)
        => Deliver(PurchaseAsync(productId, account), onSuccess, onError);

    /// <summary>The store account's purchases that were not finished, oldest first.</summary>
    public async Task<BackendResult<List<UnfinishedPurchase>>> GetUnfinishedPurchasesAsync(string account, CancellationToken cancellationToken = default)
    {
        var result = await _transport.PostAsync<UnfinishedPurchasesResult>("platform-store/unfinished", new UnfinishedPurchasesRequest(account), null, cancellationToken).ConfigureAwait(false);
        return result.IsSuccess ? BackendResult<List<UnfinishedPurchase>>.Success(result.Value.Purchases) : BackendResult<List<UnfinishedPurchase>>.Failure(result.Error);
    }

    /// <summary>Callback form of <see cref="GetUnfinishedPurchasesAsync"/>.</summary>
    public void GetUnfinishedPurchases(string account, Action<List<UnfinishedPurchase>> onSuccess, Action<BackendError> onError)
        => Deliver(GetUnfinishedPurchasesAsync(account), onSuccess, onError);

    /// <summary>Finishes a purchase of the store account: the store stops handing it over.</summary>
    public Task<BackendResult<EmptyResult>> FinishPurchaseAsync(string account, string transactionId, CancellationToken cancellationToken = default)
        => _transport.PostAsync<EmptyResult>("platform-store/finish", new FinishPurchaseRequest(account, transactionId), null, cancellationToken);

    /// <summary>Callback form of <see cref="FinishPurchaseAsync"/>.</summary>
    public void FinishPurchase(string account, string transactionId, Action<EmptyResult> onSuccess, Action<BackendError> onError)
        => Deliver(FinishPurchaseAsync(account, transactionId), onSuccess, onError);

    private void Deliver<T>(Task<BackendResult<T>> call, Action<T> onSuccess, Action<BackendError> onError)
        => CompletionDispatch.Deliver(_dispatcher, call, onSuccess, onError);

    /// <summary>Releases the HTTP connection pool.</summary>
    public void Dispose() => _http.Dispose();
}
