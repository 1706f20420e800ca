using System.Text.Json;
using Meowrathon.Engine;
using Meowrathon.Game.Account.Leaderboards;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Store.Purchases;

namespace Meowrathon.Game.Tests.Core;

/// <summary>The records the game reads from its backend and the platform store keep the member names those speak.</summary>
public sealed class BoundaryJsonTests
{
    public static TheoryData<Type, string> Answers => new()
    {
        // Title data "leaderboards".
        { typeof(LeaderboardNames), """{"leaderboards":[{"name":"Total coins","key":"totalCoins"}]}""" },
        // "skinData" of the getSkin answer; the same text goes to the skin channel.
        { typeof(PlayerData.SkinData), """{"head":"head_cap","body":"body_ginger","clothes":"","back":"back_wings"}""" },
        // "Data" of the awardAfterAd answer.
        { typeof(GameManager.RewardData), """{"rewardedCoins":10,"totalCoins":110}""" },
        // The purchase data inside a receipt, exactly as the store signs it.
        { typeof(JsonData), """{"orderId":"GPA.1","packageName":"com.example.cats","productId":"steel_dragon","purchaseTime":1700000000000,"purchaseState":0,"purchaseToken":"tok"}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_reads_into_its_record_and_writes_back_to_the_same_text(Type record, string json)
    {
        object? read = JsonSerializer.Deserialize(json, record, EngineJson.Options);
        Assert.Equal(json, JsonSerializer.Serialize(read, record, EngineJson.Options));
    }

    [Fact]
    public void A_platform_receipt_reads_with_its_payload_and_purchase_data()
    {
        string data = """{"orderId":"GPA.7","packageName":"p","productId":"steel_dragon","purchaseTime":5,"purchaseState":0,"purchaseToken":"t"}""";
        string payload = JsonSerializer.Serialize(new { json = data, signature = "c2ln" });
        string receipt = JsonSerializer.Serialize(new Dictionary<string, string> { ["Store"] = "GooglePlay", ["TransactionID"] = "GPA.7", ["Payload"] = payload });

        var purchase = GooglePurchase.FromJson(receipt);

        Assert.Equal(("GooglePlay", "GPA.7"), (purchase.Store, purchase.TransactionId));
        Assert.Equal(("c2ln", data), (purchase.PayloadData!.Signature, purchase.PayloadData.Json));
        Assert.Equal(("steel_dragon", 5L, "t"), (purchase.PayloadData.JsonData!.ProductId, purchase.PayloadData.JsonData.PurchaseTime, purchase.PayloadData.JsonData.PurchaseToken));
    }
}
