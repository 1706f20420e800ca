using System.Text.Json.Serialization;
using Meowrathon.Engine;

namespace Meowrathon.Game.Store.Purchases;

/// <summary>The receipt of a Google Play purchase, as the purchase service hands it over.</summary>
public sealed class GooglePurchase
{
    /// <summary>The parsed <see cref="Payload"/>.</summary>
    public PayloadData? PayloadData { get; set; }

    /// <summary>The store's name.</summary>
    [JsonPropertyName("Store")]
    public string Store { get; set; } = string.Empty;

    /// <summary>The transaction id.</summary>
    [JsonPropertyName("TransactionID")]
    public string TransactionId { get; set; } = string.Empty;

    /// <summary>The JSON text of the payload record.</summary>
    [JsonPropertyName("Payload")]
    public string Payload { get; set; } = string.Empty;

    /// <summary>Reads a receipt and the payload inside it; throws <see cref="System.Text.Json.JsonException"/> on a malformed one.</summary>
    public static GooglePurchase FromJson(string json)
    {
        var purchase = EngineJson.FromJson<GooglePurchase>(json);
        purchase.PayloadData = global::Meowrathon.Game.Store.Purchases.PayloadData.FromJson(purchase.Payload);
        return purchase;
    }
}

/// <summary>The signed part of a receipt: Google Play's purchase data and the store's signature of it.</summary>
public sealed class PayloadData
{
    /// <summary>The parsed <see cref="Json"/>.</summary>
    public JsonData? JsonData { get; set; }

    /// <summary>The store's signature of <see cref="Json"/>.</summary>
    public string Signature { get; set; } = string.Empty;

    /// <summary>The purchase data exactly as the store signed it.</summary>
    public string Json { get; set; } = string.Empty;

    /// <summary>Reads a payload and the purchase data inside it.</summary>
    public static PayloadData FromJson(string text)
    {
        var payload = EngineJson.FromJson<PayloadData>(text);
        payload.JsonData = EngineJson.FromJson<JsonData>(payload.Json);
        return payload;
    }
}

/// <summary>Google Play's purchase data.</summary>
public sealed class JsonData
{
    /// <summary>The order id.</summary>
    public string OrderId { get; set; } = string.Empty;

    /// <summary>The app's package name.</summary>
    public string PackageName { get; set; } = string.Empty;

    /// <summary>The product bought.</summary>
    public string ProductId { get; set; } = string.Empty;

    /// <summary>When, in milliseconds since 1970.</summary>
    public long PurchaseTime { get; set; }

    /// <summary>0 for a completed purchase.</summary>
    public int PurchaseState { get; set; }

    /// <summary>The purchase token.</summary>
    public string PurchaseToken { get; set; } = string.Empty;
}
