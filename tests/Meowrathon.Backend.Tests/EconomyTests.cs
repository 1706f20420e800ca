using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Meowrathon.Backend.StandIns;
using Meowrathon.Backend.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

/// <summary>
/// Being abstract, the class is not run by itself; xUnit runs the inherited tests in each concrete
/// subclass. A test added here has to hold on both databases and must not count on state left by
/// another test, since the fixture is shared within a subclass.
/// </summary>
public abstract class EconomyTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    [SkippableFact]
    public async Task A_new_player_owns_the_default_cat_and_the_starting_balances()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var inventory = (await player.PostAsync("inventory/get")).Ok();
        // Assert.Single also returns the element it found, so a second starting item fails here
        // and the next lines can inspect the cat.
        var item = Assert.Single(inventory.GetProperty("items").EnumerateArray());
        Assert.Equal("body_morvail", item.GetProperty("itemId").GetString());
        Assert.Equal("body", item.GetProperty("itemClass").GetString());
        // An item counts as worn when the key is present; its value is not looked at.
        Assert.True(item.GetProperty("customData").TryGetProperty("equipped", out _));
        Assert.Equal(500, inventory.GetProperty("balances").GetProperty("CO").GetInt32());
        Assert.Equal(5, inventory.GetProperty("balances").GetProperty("FI").GetInt32());
    }

    [SkippableFact]
    public async Task The_catalog_and_stores_hold_the_shared_item_ids()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        // ToDictionary throws on a repeated key, so this also proves that no item id occurs twice
        // in the catalog.
        var items = (await player.PostAsync("catalog/get", new { catalogVersion = "0.1" })).Ok().GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("itemId").GetString()!, i => i);
        // The order matters: the entries of the cats store are compared with this array as a
        // sequence further down.
        string[] bodies = ["body_morvail", "body_ginger", "body_tuxedo", "body_siamese"];
        Assert.All(bodies, id => Assert.Equal("body", items[id].GetProperty("itemClass").GetString()));
        Assert.Equal("passive", items["steel_dragon"].GetProperty("itemClass").GetString());
        Assert.True(items["steel_dragon"].GetProperty("prices").TryGetProperty("RM", out _));
        Assert.Equal("consumable", items["fish_snack"].GetProperty("itemClass").GetString());
        Assert.All(["coins_small", "coins_big", "fish_small", "fish_big"], id => Assert.True(items[id].GetProperty("prices").TryGetProperty("RM", out _)));
        // The starting coins buy the cheapest coin body.
        Assert.True(items["body_ginger"].GetProperty("prices").GetProperty("CO").GetInt32() <= 500);

        var cats = (await player.PostAsync("store/get", new { storeId = "cats", catalogVersion = "0.1" })).Ok();
        Assert.Equal("Cats", cats.GetProperty("marketingData").GetProperty("displayName").GetString());
        Assert.Equal(bodies, cats.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("itemId").GetString()));

        (await player.PostAsync("catalog/get", new { catalogVersion = "9.9" })).Fails(1004);
        (await player.PostAsync("store/get", new { storeId = "nope", catalogVersion = "0.1" })).Fails(1004);
    }

    [SkippableFact]
    public async Task A_virtual_purchase_debits_and_grants_together_and_only_once()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var granted = (await player.BuyAsync("body_ginger", "cats", "CO", 400)).Ok().GetProperty("items");
        Assert.Equal("body_ginger", Assert.Single(granted.EnumerateArray()).GetProperty("itemId").GetString());
        Assert.Equal(100, await player.BalanceAsync("CO"));
        Assert.Contains(await player.ItemsAsync(), i => i.GetProperty("itemId").GetString() == "body_ginger");

        // Owned already: refused before anything is charged.
        await player.BookAsync(1000);
        (await player.BuyAsync("body_ginger", "cats", "CO", 400)).Fails(1000);
        // 100 coins were left and 1000 were booked. The booking lets the player afford a second
        // cat, so the refusal cannot be put down to the balance; a wrong charge would show as 700.
        Assert.Equal(1100, await player.BalanceAsync("CO"));
    }

    /// <summary>
    /// The first two rows claim a price the store does not accept, 399 instead of 400 or the right
    /// number in the wrong currency, and get 1009. The next two cost more than the starting 500 CO
    /// or 5 FI and get 1059. An item outside the named store and an unknown store both give 1004,
    /// while RM and an unknown currency give 1000.
    /// </summary>
    [SkippableTheory]
    [InlineData("body_ginger", "cats", "CO", 399, 1009)]
    [InlineData("body_ginger", "cats", "FI", 400, 1009)]
    [InlineData("body_tuxedo", "cats", "CO", 2500, 1059)]
    [InlineData("body_siamese", "cats", "FI", 60, 1059)]
    [InlineData("head_crown", "cats", "FI", 30, 1004)]
    [InlineData("body_ginger", "nope", "CO", 400, 1004)]
    [InlineData("steel_dragon", "specials", "RM", 299, 1000)]
    [InlineData("body_ginger", "cats", "XX", 400, 1000)]
    public async Task A_refused_virtual_purchase_charges_nothing(string itemId, string storeId, string currency, long price, int error)
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        (await player.BuyAsync(itemId, storeId, currency, price)).Fails(error);
        Assert.Equal(500, await player.BalanceAsync("CO"));
        Assert.Equal(5, await player.BalanceAsync("FI"));
        // Still just the default cat: a refusal must leave the inventory alone as well as both
        // balances.
        Assert.Single(await player.ItemsAsync());
    }

    [SkippableFact]
    public async Task Concurrent_purchases_never_overdraw()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        // 500 coins buy two snacks of 250; twenty at once must still sell exactly two.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => player.BuyAsync("fish_snack", "specials", "CO", 250)));
        // If the balance check and the debit were not one atomic step, several requests could see
        // the same 500 coins and more than two would succeed.
        Assert.Equal(2, answers.Count(a => a.Status == 200));
        Assert.All(answers.Where(a => a.Status != 200), a => a.Fails(1059));
        Assert.Equal(0, await player.BalanceAsync("CO"));
        // Each snack sold adds 2 FI, so the 5 at the start become 9. A snack that was paid for but
        // not credited would show here.
        Assert.Equal(5 + 2 * 2, await player.BalanceAsync("FI"));
        // A consumable is used up, not kept.
        Assert.Single(await player.ItemsAsync());
    }

    [SkippableFact]
    public async Task The_platform_store_lists_real_money_products_with_localised_prices()
    {
        SkipUnlessAvailable();
        // Asks for four ids and expects two: body_ginger, which has a coin price, and the unknown
        // id are left out of the answer without failing the request.
        var products = (await Api.PostAsync("/platform-store/products", new { productIds = new[] { "steel_dragon", "fish_small", "body_ginger", "nope" } }))
            .Ok().GetProperty("products").EnumerateArray().ToList();
        // Compared as a sequence, which is what allows the next line to pick the fish pack by its
        // index.
        Assert.Equal(["steel_dragon", "fish_small"], products.Select(p => p.GetProperty("id").GetString()));
        var fish = products[1];
        Assert.Equal("$1.99", fish.GetProperty("localizedPriceString").GetString());
        Assert.Equal(1.99m, fish.GetProperty("localizedPrice").GetDecimal());
        Assert.Equal("USD", fish.GetProperty("isoCurrencyCode").GetString());
        (await Api.PostAsync("/platform-store/purchase", new { productId = "body_ginger" })).Fails(1004);
    }

    [SkippableFact]
    public async Task A_store_receipt_grants_its_currency_pack_once()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        // The platform purchase is sent without a player's ticket, so the same receipt can be
        // presented by any account. That is what makes the replay by a second player below a case
        // worth testing.
        var (json, signature) = await BuyOnPlatformAsync("coins_small");
        var granted = (await player.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 99, receiptJson = json, signature }))
            .Ok().GetProperty("items");
        Assert.Equal("coins_small", Assert.Single(granted.EnumerateArray()).GetProperty("itemId").GetString());
        // The pack adds 1000 coins to the starting 500.
        Assert.Equal(1500, await player.BalanceAsync("CO"));

        // Replayed, by the same player or another: the order was granted already.
        (await player.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 99, receiptJson = json, signature })).Fails(1008);
        // A record of used orders kept per player would stop the first replay but not this one, so
        // a second account is needed.
        var other = await Api.NewPlayerAsync();
        (await other.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 99, receiptJson = json, signature })).Fails(1008);
        Assert.Equal(1500, await player.BalanceAsync("CO"));
        Assert.Equal(500, await other.BalanceAsync("CO"));
    }

    [SkippableFact]
    public async Task A_store_receipt_grants_a_passive_item_into_the_inventory()
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var (json, signature) = await BuyOnPlatformAsync("steel_dragon");
        (await player.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 299, receiptJson = json, signature })).Ok();
        Assert.Contains(await player.ItemsAsync(), i => i.GetProperty("itemId").GetString() == "steel_dragon");
    }

    /// <summary>
    /// OtherKey and NotBase64 spoil the signature, and TamperedProduct edits the receipt under its
    /// old signature. WrongPrice and WrongCurrency leave the receipt intact and change what the
    /// request claims about it. OtherApp and NotPurchased edit the receipt and sign it again.
    /// </summary>
    public enum Forgery { OtherKey, TamperedProduct, WrongPrice, WrongCurrency, NotBase64, OtherApp, NotPurchased }

    [SkippableTheory]
    [InlineData(Forgery.OtherKey)]
    [InlineData(Forgery.TamperedProduct)]
    [InlineData(Forgery.WrongPrice)]
    [InlineData(Forgery.WrongCurrency)]
    [InlineData(Forgery.NotBase64)]
    [InlineData(Forgery.OtherApp)]
    [InlineData(Forgery.NotPurchased)]
    public async Task A_forged_or_mismatched_receipt_grants_nothing(Forgery forgery)
    {
        SkipUnlessAvailable();
        var player = await Api.NewPlayerAsync();
        var (json, signature) = await BuyOnPlatformAsync("coins_small");
        // These start as the claim that matches coins_small; the switch then changes what its case
        // needs, so the refusal can be traced to that change.
        var (currency, price) = ("USD", 99);
        using var foreignKey = RSA.Create(2048);
        // Taken from the running server's own container, so receipts signed again here carry a
        // signature by the store's key.
        var storeKey = Server.Instance.Services.GetRequiredService<StoreKeys>();
        // Content faults are signed with the store's own key, so only the content can be at fault.
        string SignWithForeignKey(string data) => Convert.ToBase64String(foreignKey.SignData(Encoding.UTF8.GetBytes(data), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        string SignWithStoreKey(string data) => Convert.ToBase64String(storeKey.Sign(Encoding.UTF8.GetBytes(data)));
        switch (forgery)
        {
            case Forgery.OtherKey: signature = SignWithForeignKey(json); break;
            // The signature stays the one made for the coins_small text, so it no longer fits the
            // edited receipt.
            case Forgery.TamperedProduct: json = Replaced(json, "coins_small", "coins_big"); price = 499; break;
            case Forgery.WrongPrice: price = 98; break;
            case Forgery.WrongCurrency: currency = "EUR"; break;
            // Asterisks are outside the Base64 alphabet, so decoding cannot succeed; the answer
            // must still be the ordinary refusal 1007.
            case Forgery.NotBase64: signature = "***"; break;
            // The edit has to come before the signing. With the old signature, the refusal would
            // say nothing about the app name.
            case Forgery.OtherApp: json = Replaced(json, "com.meowrathon.game", "com.other.game"); signature = SignWithStoreKey(json); break;
            case Forgery.NotPurchased: json = Replaced(json, "\"purchaseState\":0", "\"purchaseState\":1"); signature = SignWithStoreKey(json); break;
        }
        (await player.PostAsync("purchase/validate-google", new { currencyCode = currency, purchasePrice = price, receiptJson = json, signature })).Fails(1007);
        Assert.Equal(500, await player.BalanceAsync("CO"));
        // The genuine receipt was not used up by the refused attempt.
        var (genuineJson, genuineSignature) = await BuyOnPlatformAsync("coins_small");
        (await player.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 99, receiptJson = genuineJson, signature = genuineSignature })).Ok();
    }

    /// <summary>
    /// Fails the test when the text to replace is missing. String.Replace would return the receipt
    /// unchanged, for instance if the JSON were written with a space after the colon, and the case
    /// would then submit an unedited receipt.
    /// </summary>
    private static string Replaced(string text, string from, string to)
    {
        Assert.Contains(from, text);
        return text.Replace(from, to, StringComparison.Ordinal);
    }

    /// <summary>Buys on the platform store stand-in and unpacks the receipt as the game does.</summary>
    private async Task<(string Json, string Signature)> BuyOnPlatformAsync(string productId)
    {
        var purchase = (await Api.PostAsync("/platform-store/purchase", new { productId })).Ok();
        // The receipt is JSON inside a JSON string, and its Payload is again JSON inside a string,
        // hence one parse per layer.
        using var receipt = JsonDocument.Parse(purchase.GetProperty("receipt").GetString()!);
        Assert.Equal("GooglePlay", receipt.RootElement.GetProperty("Store").GetString());
        Assert.Equal(purchase.GetProperty("transactionId").GetString(), receipt.RootElement.GetProperty("TransactionID").GetString());
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        // Kept as the exact text, because the signature covers its bytes; serialising it again
        // could change spacing or order and break the signature.
        var json = payload.RootElement.GetProperty("json").GetString()!;
        using var data = JsonDocument.Parse(json);
        Assert.Equal(productId, data.RootElement.GetProperty("productId").GetString());
        return (json, payload.RootElement.GetProperty("signature").GetString()!);
    }
}

/// <summary>
/// IClassFixture gives the class one server for all its tests, created before the first and
/// disposed after the last.
/// </summary>
public sealed class EconomyTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : EconomyTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class EconomyTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : EconomyTests(fixture, output), IClassFixture<PostgresServer>;
