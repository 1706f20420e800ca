using System.Text;
using System.Text.Json;
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Requests;
using Meowrathon.Backend.StandIns;

namespace Meowrathon.Backend.Economy;

/// <summary>
/// Checks a platform-store purchase and grants what was bought: the signature must be the
/// store's, the product a real-money catalog item at the price and currency sent, and each
/// order id is granted at most once.
/// </summary>
public sealed class ReceiptValidator(KeyedWrites writes, TitleConfig title, StoreKeys keys, EconomyService economy, BackendOptions options)
{
    /// <summary>
    /// Validates the purchase data and its signature, then grants the product in one transaction.
    /// A repeat of the request key answers the first grant again (not "already used").
    /// </summary>
    public async Task<List<EconomyService.ItemInstanceView>> ValidateAsync(Session caller, string currencyCode, long purchasePrice,
        string receiptJson, string signature, KeyedRequest? key, CancellationToken cancellationToken)
    {
        byte[] signatureBytes;
        try { signatureBytes = Convert.FromBase64String(signature); }
        catch (FormatException) { throw Invalid("The receipt signature is not base64"); }
        if (!keys.Verify(Encoding.UTF8.GetBytes(receiptJson), signatureBytes))
            throw Invalid("The receipt signature is not the store's");

        var purchase = ReadPurchase(receiptJson);
        if (purchase.PackageName != title.PackageName)
            throw Invalid("The receipt belongs to another app");
        if (purchase.PurchaseState != 0)
            throw Invalid("The receipt is not of a completed purchase");
        if (!title.ItemsById.TryGetValue(purchase.ProductId, out var item) || !item.Prices.TryGetValue("RM", out var cents))
            throw Invalid($"\"{purchase.ProductId}\" is not sold for real money");
        if (currencyCode != title.RealMoneyCurrency || purchasePrice != cents)
            throw Invalid("The price or currency sent does not match the product's");

        return await writes.WriteAsync(caller.PlayerId, key, async db =>
        {
            var fresh = await db.ExecuteAsync(
                "INSERT INTO orders (order_id, player_id, product_id, granted_at) VALUES (@o, @p, @item, @t) ON CONFLICT DO NOTHING",
                ("@o", purchase.OrderId), ("@p", caller.PlayerId), ("@item", item.ItemId),
                ("@t", options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds()));
            if (fresh == 0)
                throw new ApiException(ApiErrorCode.ReceiptAlreadyUsed, "This purchase was already granted");
            // The money is spent: an item already owned is answered as it is rather than refused.
            var granted = await economy.GrantAsync(db, caller.PlayerId, item, grantAgainIfOwned: true);
            return new List<EconomyService.ItemInstanceView> { granted! };
        }, cancellationToken);
    }

    private static ApiException Invalid(string message) => new(ApiErrorCode.ReceiptInvalid, message);

    private static PurchaseData ReadPurchase(string receiptJson)
    {
        try
        {
            using var document = JsonDocument.Parse(receiptJson);
            var root = new RequestBody(document.RootElement);
            return new PurchaseData(
                root.String("orderId", 1, 100),
                root.String("packageName", 1, 200),
                root.String("productId", 1, 100),
                root.Integer("purchaseState", int.MinValue, int.MaxValue));
        }
        catch (Exception e) when (e is JsonException or ApiException)
        {
            throw Invalid("The receipt's purchase data cannot be read");
        }
    }

    private sealed record PurchaseData(string OrderId, string PackageName, string ProductId, long PurchaseState);
}
