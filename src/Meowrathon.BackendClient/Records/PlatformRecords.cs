namespace Meowrathon.BackendClient.Records;

/// <summary>A product of the platform store with its localised price.</summary>
public sealed record PlatformProduct(string Id, string StoreSpecificId, string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode);

/// <summary>A completed platform purchase: its transaction id and receipt text.</summary>
public sealed record PlatformPurchase(string TransactionId, string Receipt);
