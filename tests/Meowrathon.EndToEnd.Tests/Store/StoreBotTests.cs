using System.Text.Json;
using Meowrathon.BackendClient;
using Meowrathon.EndToEnd.Tests.Match;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.EndToEnd.Tests.Store;

/// <summary>The store bot in the real program: purchases through the store screen, then a match that shows them.</summary>
public sealed class StoreBotTests : IDisposable
{
    private const string AdvertNotReady = "There was an error when playing the ad, please try again";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-store-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_bot_buys_a_body_with_coins_and_no_adverts_with_real_money_then_plays_wearing_the_body_and_is_rewarded_without_an_advert()
    {
        var env = new Dictionary<string, string>
        {
            ["MEOW_BACKEND_URL"] = $"http://127.0.0.1:{FreePorts.Tcp()}",
            ["MEOW_RELAY"] = $"127.0.0.1:{FreePorts.Udp()}",
        };

        // A new player's starting coins buy the cheapest coin body. The advert service never has a video
        // ready, so the bonus after the match shows whether an advert was asked for at all.
        using (var first = Run("first", env, "body_ginger"))
        {
            first.AssertExitedCleanly(Limit);
            var purchase = Assert.Single(first.EventsNamed("purchase"));
            Assert.Equal(("body_ginger", "success"), (purchase.GetProperty("itemId").GetString(), purchase.GetProperty("result").GetString()));
            Assert.Equal(("body_ginger", "bought"), BotResult(first));
            Assert.Equal(100, first.EventsNamed("balances").Last().GetProperty("CO").GetInt32());
            Assert.Contains(first.EventsNamed("store"), e => e.GetProperty("items").EnumerateArray().Any(i => i.GetString() == "body_ginger"));
            Assert.Equal("body_ginger", LocalSkin(first).GetProperty("body").GetString());
            Assert.Contains(first.EventsNamed("dialog"), e => e.GetProperty("message").GetString() == AdvertNotReady);
            Assert.DoesNotContain(first.EventsNamed("booked"), e => e.GetProperty("function").GetString() == "awardAfterAd");
        }

        // The same profile signs in silently, buys the no-adverts item for real money through the platform's
        // purchase sheet, and plays in the body it bought: the bonus comes without an advert.
        using (var second = Run("second", env, "steel_dragon"))
        {
            second.AssertExitedCleanly(Limit);
            var purchase = Assert.Single(second.EventsNamed("purchase"));
            Assert.Equal(("steel_dragon", "success"), (purchase.GetProperty("itemId").GetString(), purchase.GetProperty("result").GetString()));
            Assert.Equal(("steel_dragon", "bought"), BotResult(second));
            Assert.Equal("body_ginger", LocalSkin(second).GetProperty("body").GetString());
            Assert.DoesNotContain(second.EventsNamed("dialog"), e => e.GetProperty("message").GetString() == AdvertNotReady);
            Assert.Contains(second.EventsNamed("booked"), e => e.GetProperty("function").GetString() == "awardAfterAd");
        }

        // What the backend keeps: one player, owning both, wearing the body.
        await using var backend = await BackendCheck.StartAsync(Path.Combine(_data, "backend"));
        using var client = new Client(new BackendClientOptions { BaseUrl = new Uri(backend.BaseUrl + "/") }, a => a());
        Assert.True((await client.LoginWithCustomIdAsync(BackendCheck.CustomIdOf(_data, "shopper"), createAccount: false)).IsSuccess);
        var inventory = await client.GetInventoryAsync();
        Assert.True(inventory.IsSuccess, inventory.ToString());
        var ginger = Assert.Single(inventory.Value!.Items, i => i.ItemId == "body_ginger");
        Assert.True(ginger.CustomData.ContainsKey("equipped"));
        Assert.Contains(inventory.Value.Items, i => i.ItemId == "steel_dragon");
    }

    [Fact]
    public void Buying_without_the_bot_is_refused_as_a_bad_option()
    {
        using var run = GameRun.Game("refused", _data, null, "--headless", "--bot-buy", "body_ginger");
        Assert.Equal(2, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("--bot-buy needs --bot", run.StandardError);
    }

    private GameRun Run(string name, Dictionary<string, string> env, string item) => GameRun.Game(name, _data, env,
        "--headless", "--bot", "--bot-buy", item, "--mode", "single", "--bot-die-after", "2", "--after-match", "bonus",
        "--ads", "never-ready", "--exit-after-match", "--events", "--profile", "shopper", "--timeout", "80");

    // The store bot says once, on leaving the store, what it came for and whether it got it.
    private static (string?, string?) BotResult(GameRun run)
    {
        var done = Assert.Single(run.EventsNamed("storeBot"));
        return (done.GetProperty("itemId").GetString(), done.GetProperty("result").GetString());
    }

    // A single-player match dresses one character: the local player's.
    private static JsonElement LocalSkin(GameRun run) => Assert.Single(run.EventsNamed("skin"));
}
