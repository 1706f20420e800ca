using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Tests.Infrastructure;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

public abstract class StoreKeyTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    [SkippableFact]
    public async Task A_receipt_bought_through_one_node_validates_at_another_once()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        var other = await server.StartNodeAsync();
        var (json, signature) = await BuyAsync(server.Api, "coins_small");
        var player = await other.NewPlayerAsync();
        (await player.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 99, receiptJson = json, signature })).Ok();
        var back = player with { Api = server.Api };
        (await back.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 99, receiptJson = json, signature })).Fails(1008);
        Assert.Equal(1500, await back.BalanceAsync("CO"));

        // A node started later, and the first one restarted, still sign and check with the same key.
        var third = await server.StartNodeAsync();
        await server.RestartAsync();
        (json, signature) = await BuyAsync(third, "coins_small");
        (await (player with { Api = server.Api }).PostAsync("purchase/validate-google",
            new { currencyCode = "USD", purchasePrice = 99, receiptJson = json, signature })).Ok();
    }

    [SkippableFact]
    public async Task The_key_file_of_an_earlier_version_becomes_the_databases_key()
    {
        SkipUnlessAvailable();
        using var earlier = RSA.Create(2048);
        var folder = Path.Combine(Path.GetTempPath(), "meow-earlier-key-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await File.WriteAllTextAsync(Path.Combine(folder, "platform-store-key.pem"), earlier.ExportPkcs8PrivateKeyPem());
            await using var server = await FreshServerAsync(o => o.DataFolder = folder);
            var (json, signature) = await BuyAsync(server.Api, "coins_small");
            Assert.True(earlier.VerifyData(Encoding.UTF8.GetBytes(json), Convert.FromBase64String(signature), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public enum KeySetting { StandInsOnly, StandInsAndPublicKey, PublicKeyOnly, PrivateKeyOnly }

    [SkippableTheory]
    [InlineData(KeySetting.StandInsOnly, true, false)]
    [InlineData(KeySetting.StandInsAndPublicKey, true, true)]
    [InlineData(KeySetting.PublicKeyOnly, false, true)]
    [InlineData(KeySetting.PrivateKeyOnly, false, true)]
    public async Task A_node_accepts_the_receipts_of_the_keys_it_is_given(KeySetting setting, bool standInReceiptGood, bool storeReceiptGood)
    {
        SkipUnlessAvailable();
        using var storeKey = RSA.Create(2048);
        await using var server = await FreshServerAsync();
        var node = await server.StartNodeAsync(o =>
        {
            o.StandIns = setting is KeySetting.StandInsOnly or KeySetting.StandInsAndPublicKey ? OnOff.On : OnOff.Off;
            if (setting is KeySetting.StandInsAndPublicKey or KeySetting.PublicKeyOnly) o.StorePublicKeyPem = storeKey.ExportSubjectPublicKeyInfoPem();
            if (setting is KeySetting.PrivateKeyOnly) o.StoreKeyPem = storeKey.ExportPkcs8PrivateKeyPem();
        });
        // A receipt of the stand-in store of this database, and one the real store signed.
        var standIn = await BuyAsync(server.Api, "coins_small");
        var (json, _) = await BuyAsync(server.Api, "coins_small");
        var store = (json, Convert.ToBase64String(storeKey.SignData(Encoding.UTF8.GetBytes(json), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)));

        var player = await node.NewPlayerAsync();
        foreach (var ((receiptJson, signature), good) in new[] { (standIn, standInReceiptGood), (store, storeReceiptGood) })
        {
            var answer = await player.PostAsync("purchase/validate-google", new { currencyCode = "USD", purchasePrice = 99, receiptJson, signature });
            if (good) answer.Ok();
            else answer.Fails(1007);
        }
        Assert.Equal(500 + 1000 * ((standInReceiptGood ? 1 : 0) + (storeReceiptGood ? 1 : 0)), await player.BalanceAsync("CO"));
    }

    [SkippableTheory]
    [InlineData("nothing")]
    [InlineData("broken private key")]
    [InlineData("public key as the private key")]
    [InlineData("broken public key")]
    public async Task A_node_with_no_usable_key_does_not_start(string setting)
    {
        SkipUnlessAvailable();
        using var key = RSA.Create(2048);
        const string Broken = "-----BEGIN PRIVATE KEY-----\nbroken\n-----END PRIVATE KEY-----";
        await Assert.ThrowsAsync<InvalidOperationException>(() => FreshServerAsync(o =>
        {
            o.StandIns = OnOff.Off;
            if (setting == "broken private key") o.StoreKeyPem = Broken;
            if (setting == "public key as the private key") o.StoreKeyPem = key.ExportSubjectPublicKeyInfoPem();
            if (setting == "broken public key") o.StorePublicKeyPem = Broken.Replace("PRIVATE", "PUBLIC", StringComparison.Ordinal);
        }));
    }

    private static async Task<(string Json, string Signature)> BuyAsync(ApiClient api, string productId)
    {
        var purchase = (await api.PostAsync("/platform-store/purchase", new { productId })).Ok();
        using var receipt = JsonDocument.Parse(purchase.GetProperty("receipt").GetString()!);
        using var payload = JsonDocument.Parse(receipt.RootElement.GetProperty("Payload").GetString()!);
        return (payload.RootElement.GetProperty("json").GetString()!, payload.RootElement.GetProperty("signature").GetString()!);
    }
}

public sealed class StoreKeyTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : StoreKeyTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class StoreKeyTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : StoreKeyTests(fixture, output), IClassFixture<PostgresServer>;
