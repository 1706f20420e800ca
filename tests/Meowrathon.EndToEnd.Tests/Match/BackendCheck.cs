using System.Text.Json;
using Meowrathon.Backend.Hosting;
using Meowrathon.BackendClient;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.EndToEnd.Tests.Match;

/// <summary>What the backend holds for a profile of a finished run: read as that player, through the service itself.</summary>
internal static class BackendCheck
{
    /// <summary>
    /// A backend node on loopback port <paramref name="port"/> (0: a free one) over the SQLite files in
    /// <paramref name="folder"/>, its options changed by <paramref name="configure"/>.
    /// </summary>
    public static Task<BackendInstance> StartAsync(string folder, Action<BackendOptions>? configure = null, int port = 0)
    {
        var options = new BackendOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            DataFolder = folder,
            TitleConfigPath = Path.Combine(AppContext.BaseDirectory, "config", "title.json"),
        };
        configure?.Invoke(options);
        return BackendHost.StartAsync(options);
    }

    /// <summary>The custom id a profile signs in with on the desktop (kept in its stored settings).</summary>
    public static string CustomIdOf(string dataFolder, string profile)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "profiles", profile, "settings.json")));
        return settings.RootElement.GetProperty("string").GetProperty("custom_id").GetString()!;
    }

    /// <summary>The coin balance and the matches played of the player signed in with <paramref name="customId"/>.</summary>
    public static async Task<(string PlayerId, int Coins, int Matches)> PlayerAsync(string baseUrl, string customId)
    {
        using var client = new Client(new BackendClientOptions { BaseUrl = new Uri(baseUrl + "/") }, a => a());
        var login = await client.LoginWithCustomIdAsync(customId, createAccount: false);
        Assert.True(login.IsSuccess, login.ToString());
        var inventory = await client.GetInventoryAsync();
        Assert.True(inventory.IsSuccess, inventory.ToString());
        var board = await client.GetLeaderboardAsync("matches_played", 0, 100);
        Assert.True(board.IsSuccess, board.ToString());
        int matches = board.Value!.Entries.FirstOrDefault(e => e.PlayerId == login.Value!.PlayerId)?.StatValue ?? 0;
        return (login.Value!.PlayerId, inventory.Value!.Balances.GetValueOrDefault("CO"), matches);
    }
}
