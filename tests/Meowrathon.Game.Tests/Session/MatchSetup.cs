using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Tests.Session;

/// <summary>What a signed-in player does before a match, straight through the client.</summary>
public static class MatchSetup
{
    /// <summary>A fresh identity key of the signed-in player, as the other side of a match would receive it.</summary>
    public static string IdentityKey(this Client client)
    {
        var answer = client.ExecuteFunctionAsync("getSecretKey").GetAwaiter().GetResult();
        Assert.True(answer.IsSuccess, answer.ToString());
        return answer.Value!.Result.GetProperty("key").GetString()!;
    }

    /// <summary>Buys an item with coins from a store and wears it.</summary>
    public static void BuyAndWear(this Client client, string storeId, string itemId, int price)
    {
        var bought = client.PurchaseWithVirtualCurrencyAsync(itemId, storeId, "CO", price).GetAwaiter().GetResult();
        Assert.True(bought.IsSuccess, bought.ToString());
        var worn = client.ExecuteFunctionAsync("equipItem", new { itemId }).GetAwaiter().GetResult();
        Assert.True(worn.IsSuccess, worn.ToString());
    }
}
