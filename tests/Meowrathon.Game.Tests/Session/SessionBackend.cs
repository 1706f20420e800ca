using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Tests.Session;

/// <summary>A real backend node on a free loopback port with a temporary SQLite file, shared by the tests of a class.</summary>
public sealed class SessionBackend : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "meow-session-test-" + Guid.NewGuid().ToString("N"));

    public BackendInstance Node { get; private set; } = null!;

    /// <summary>The backend's clock: a match's coins need the time to collect them, which the tests' game time does not take.</summary>
    public MovableClock Clock { get; } = new();

    public Uri BaseUrl => new(Node.BaseUrl + "/");

    /// <summary>The relay key the node accepts heartbeats with (none: no relay registry).</summary>
    public string? RelayKey { get; init; }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        Node = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Provider = DatabaseProvider.Sqlite,
            Database = Path.Combine(_folder, "meowrathon.db"),
            DataFolder = _folder,
            TitleConfigPath = Path.Combine(AppContext.BaseDirectory, "config", "title.json"),
            RateLimitPerSecond = 1_000_000,
            RateLimitBurst = 1_000_000,
            TimeProvider = Clock,
            RelayKey = RelayKey,
        });
    }

    public async Task DisposeAsync()
    {
        await Node.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A fresh player's custom id.</summary>
    public static string NewPlayer() => "session-test-" + Guid.NewGuid().ToString("N");

    /// <summary>Signs <paramref name="customId"/> in (creating the account) with a client that answers on <paramref name="runtime"/>'s main thread.</summary>
    public Client SignIn(Runtime runtime, string customId, HttpMessageHandler? handler = null)
    {
        var client = new Client(new BackendClientOptions { BaseUrl = BaseUrl, Timeout = TimeSpan.FromSeconds(5) }, runtime.MainThread.Post, handler);
        var login = client.LoginWithCustomIdAsync(customId, createAccount: true).GetAwaiter().GetResult();
        Assert.True(login.IsSuccess, login.ToString());
        return client;
    }

    /// <summary>A fresh identity key of the signed-in player, as the other side of a match would receive it.</summary>
    public static string IdentityKey(Client client)
    {
        var answer = client.ExecuteFunctionAsync("getSecretKey").GetAwaiter().GetResult();
        Assert.True(answer.IsSuccess, answer.ToString());
        return answer.Value!.Result.GetProperty("key").GetString()!;
    }

    /// <summary>Buys an item with coins from a store and wears it.</summary>
    public static void BuyAndWear(Client client, string storeId, string itemId, int price)
    {
        var bought = client.PurchaseWithVirtualCurrencyAsync(itemId, storeId, "CO", price).GetAwaiter().GetResult();
        Assert.True(bought.IsSuccess, bought.ToString());
        var worn = client.ExecuteFunctionAsync("equipItem", new { itemId }).GetAwaiter().GetResult();
        Assert.True(worn.IsSuccess, worn.ToString());
    }
}
