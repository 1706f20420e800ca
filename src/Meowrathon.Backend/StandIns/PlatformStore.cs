using System.Globalization;
using System.Text;
using System.Text.Json;
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.StandIns;

/// <summary>
/// The platform store stand-in: lists the real-money products with localised prices and sells
/// them, answering a receipt signed with the store's private key, the way the phone's store does.
/// A purchase made for a store account is kept unfinished until the app finishes it: the app is
/// handed it again (at its next start, or when it asks) however its first answer went, and the
/// account cannot buy the same product again meanwhile.
/// </summary>
public sealed class PlatformStore(TitleConfig title, StoreKeys keys, BackendOptions options, Database database)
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

    /// <summary>
    /// Completes a purchase of a product and answers its signed receipt; for an account, it is kept unfinished.
    /// An account whose earlier purchase of the product is unfinished is refused (1003).
    /// </summary>
    public async Task<PurchaseView> PurchaseAsync(string productId, string? account, CancellationToken cancellationToken)
    {
        var purchase = Purchase(productId);
        if (account is null) return purchase;
        var accountHash = Secrets.Hash(account);
        await database.WriteAsync(async db =>
        {
            var open = await db.ScalarLongAsync(
                "SELECT 1 FROM platform_purchases WHERE account_hash = @a AND product_id = @p AND finished_at IS NULL",
                ("@a", accountHash), ("@p", productId));
            if (open is not null)
                throw new ApiException(ApiErrorCode.NotAllowed, $"An earlier purchase of \"{productId}\" is not finished yet");
            return await db.ExecuteAsync(
                "INSERT INTO platform_purchases (order_id, account_hash, product_id, receipt, created_at) VALUES (@o, @a, @p, @r, @t)",
                ("@o", purchase.TransactionId), ("@a", accountHash), ("@p", productId), ("@r", purchase.Receipt),
                ("@t", options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds()));
        }, cancellationToken);
        return purchase;
    }

    /// <summary>The account's purchases the app has not finished, oldest first.</summary>
    public Task<List<UnfinishedView>> UnfinishedAsync(string account, CancellationToken cancellationToken)
        => database.ReadAsync(db => db.QueryAsync(
            "SELECT product_id, order_id, receipt FROM platform_purchases WHERE account_hash = @a AND finished_at IS NULL ORDER BY created_at, order_id",
            r => new UnfinishedView(r.GetString(0), r.GetString(1), r.GetString(2)), ("@a", Secrets.Hash(account))), cancellationToken);

    /// <summary>Finishes a purchase of the account (again: no change); one the account never made is refused (1004).</summary>
    public async Task FinishAsync(string account, string transactionId, CancellationToken cancellationToken)
    {
        var accountHash = Secrets.Hash(account);
        var found = await database.WriteAsync(async db =>
        {
            await db.ExecuteAsync(
                "UPDATE platform_purchases SET finished_at = @t WHERE order_id = @o AND account_hash = @a AND finished_at IS NULL",
                ("@t", options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds()), ("@o", transactionId), ("@a", accountHash));
            return await db.ScalarLongAsync("SELECT 1 FROM platform_purchases WHERE order_id = @o AND account_hash = @a",
                ("@o", transactionId), ("@a", accountHash));
        }, cancellationToken);
        if (found is null)
            throw new ApiException(ApiErrorCode.NotFound, $"The account made no purchase \"{transactionId}\"");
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

    /// <summary>A purchase the app has not finished.</summary>
    public sealed record UnfinishedView(string ProductId, string TransactionId, string Receipt);
}
