using System.Text.Json;
using Meowrathon.Game.Tests.Network;

namespace Meowrathon.Game.Tests.Store;

/// <summary>What a test does to a player's account behind the store's back, straight through the client.</summary>
public static class Shop
{
    /// <summary>Books a match's coins, as a played match does.</summary>
    public static Task BookAsync(Meowrathon.BackendClient.BackendClient client, BackendNode backend, int coins)
        => backend.Clock.BookMatchAsync(client, coins);

    /// <summary>Buys an item with virtual currency.</summary>
    public static async Task BuyAsync(Meowrathon.BackendClient.BackendClient client, string item, string store, string currency, int price)
    {
        var bought = await client.PurchaseWithVirtualCurrencyAsync(item, store, currency, price);
        Assert.True(bought.IsSuccess, $"buying {item}: {bought}");
    }

    /// <summary>The player's balance of a currency.</summary>
    public static async Task<int> BalanceAsync(Meowrathon.BackendClient.BackendClient client, string currency)
    {
        var inventory = await client.GetInventoryAsync();
        Assert.True(inventory.IsSuccess, $"inventory: {inventory}");
        return inventory.Value.Balances[currency];
    }

    /// <summary>The item ids the player owns.</summary>
    public static async Task<List<string>> ItemsAsync(Meowrathon.BackendClient.BackendClient client)
    {
        var inventory = await client.GetInventoryAsync();
        Assert.True(inventory.IsSuccess, $"inventory: {inventory}");
        return inventory.Value.Items.Select(i => i.ItemId).ToList();
    }

    /// <summary>What "getSkin" says the player wears, as the next match reads it.</summary>
    public static async Task<(string Head, string Body, string Clothes, string Back)> SkinAsync(Meowrathon.BackendClient.BackendClient client)
    {
        var skin = await client.ExecuteFunctionAsync("getSkin", new { playerId = client.PlayerId });
        Assert.True(skin.IsSuccess, $"getSkin: {skin}");
        var data = skin.Value.Result.GetProperty("skinData");
        string Part(string name) => data.GetProperty(name).GetString() ?? string.Empty;
        return (Part("head"), Part("body"), Part("clothes"), Part("back"));
    }
}
