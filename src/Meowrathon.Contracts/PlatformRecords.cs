using Meowrathon.Contracts.Validation;

namespace Meowrathon.Contracts;

/// <summary><c>/signin/authorize</c>: the account name typed into the sign-in dialog.</summary>
public sealed record AuthorizeRequest([property: Text(1, 100)] string Account);

/// <summary>The answer of a sign-in: a one-time server authorisation code.</summary>
public sealed record AuthorizeResult(string ServerAuthCode);

/// <summary><c>/platform-store/products</c>: the product ids to price.</summary>
public sealed record ProductsRequest([property: Present, TextList(200, 64)] List<string> ProductIds);

/// <summary>The answer of a product query: only ids the store sells.</summary>
public sealed record ProductsResult(List<PlatformProduct> Products);

/// <summary>
/// <c>/platform-store/purchase</c>: the product to buy, and the store account that buys it. A purchase of an account
/// stays unfinished, and is listed again, until the app finishes it.
/// </summary>
public sealed record PlatformPurchaseRequest([property: Text(1, 64)] string ProductId, [property: Text(16, 128, Optional = true)] string? Account = null);

/// <summary><c>/platform-store/unfinished</c>: the store account whose unfinished purchases are listed.</summary>
public sealed record UnfinishedPurchasesRequest([property: Text(16, 128)] string Account);

/// <summary>The purchases of an account the app has not finished, oldest first.</summary>
public sealed record UnfinishedPurchasesResult(List<UnfinishedPurchase> Purchases);

/// <summary>A purchase the store charged for and the app has not finished yet.</summary>
public sealed record UnfinishedPurchase(string ProductId, string TransactionId, string Receipt);

/// <summary><c>/platform-store/finish</c>: the app is done with a purchase of the account; it is not listed again.</summary>
public sealed record FinishPurchaseRequest([property: Text(16, 128)] string Account, [property: Text(1, 64)] string TransactionId);

/// <summary>A product of the platform store with its localised price.</summary>
public sealed record PlatformProduct(string Id, string StoreSpecificId, string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode);

/// <summary>A completed platform purchase: its transaction id and receipt text.</summary>
public sealed record PlatformPurchase(string TransactionId, string Receipt);
