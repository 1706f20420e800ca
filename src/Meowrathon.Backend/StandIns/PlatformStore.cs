using System.Globalization;
using System.Text;
using System.Text.Json;
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.StandIns;

/// <summary>
/// The platform store stand-in: lists the real-money products with localised prices and sells
/// them, answering a receipt signed with the store's private key, the way the phone's store does.
/// </summary>
public sealed class PlatformStore(TitleConfig title, StoreKeys keys, BackendOptions options)
{
    /// <summary>The store name written into receipts.</summary>
    public const string StoreName = "GooglePlay";

    /// <summary>The products among the asked ids; ids that are no real-money item are left out.</summary>
    public List<ProductView> Products(IEnumerable<string> productIds)
    {
        var products = new List<ProductView>();
        foreach (var id in productIds.Distinct())
            if (RealMoneyPrice(id) is { } cents)
                products.Add(new ProductView(id, id, PriceText(cents), cents / 100m, title.RealMoneyCurrency));
        return products;
    }

    /// <summary>Completes a purchase of a product and answers its signed receipt.</summary>
    public PurchaseView Purchase(string productId)
    {
        if (RealMoneyPrice(productId) is null)
            throw new ApiException(ApiErrorCode.NotFound, $"The store has no product \"{productId}\"");
        var digits = Secrets.NewHexId(10);
        var orderId = string.Create(CultureInfo.InvariantCulture,
            $"GPA.{digits[..4]}-{digits[4..8]}-{digits[8..12]}-{digits[12..20]}");
        var purchaseData = JsonSerializer.Serialize(new
        {
            orderId,
            packageName = title.PackageName,
            productId,
            purchaseTime = options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds(),
            purchaseState = 0,
            purchaseToken = Secrets.NewToken(),
        });
        var signature = Convert.ToBase64String(keys.Sign(Encoding.UTF8.GetBytes(purchaseData)));
        var payload = JsonSerializer.Serialize(new { json = purchaseData, signature });
        var receipt = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = StoreName,
            ["TransactionID"] = orderId,
            ["Payload"] = payload,
        });
        return new PurchaseView(orderId, receipt);
    }

    /// <summary>The real-money price of an item in hundredths, or null when it is not sold for real money.</summary>
    public long? RealMoneyPrice(string itemId)
        => title.ItemsById.TryGetValue(itemId, out var item) && item.Prices.TryGetValue("RM", out var cents) ? cents : null;

    /// <summary>The localised price text, for example "$1.99".</summary>
    public string PriceText(long cents)
    {
        var amount = (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        return title.RealMoneyCurrency switch
        {
            "USD" => "$" + amount,
            "EUR" => amount + " €",
            "GBP" => "£" + amount,
            var code => amount + " " + code,
        };
    }

    /// <summary>A product as the platform store lists it.</summary>
    public sealed record ProductView(string Id, string StoreSpecificId, string LocalizedPriceString, decimal LocalizedPrice, string IsoCurrencyCode);

    /// <summary>A completed purchase.</summary>
    public sealed record PurchaseView(string TransactionId, string Receipt);
}
