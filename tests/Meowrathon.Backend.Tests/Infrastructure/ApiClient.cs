using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>
/// Raw JSON calls to a service node, so tests see exactly what goes over the wire. With the
/// node's clock, its players can play matches: the clock moves on by the match's length.
/// </summary>
public sealed class ApiClient(string baseUrl, ManualClock? clock = null) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = new Uri(baseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };

    public string BaseUrl => baseUrl;

    /// <summary>The clock of the node behind this client, when the test holds it.</summary>
    public ManualClock? Clock => clock;

    /// <summary>The last match each player booked through <see cref="TestPlayer.BookAsync"/>.</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, string> LastMatches { get; } = new();

    /// <summary>Posts a body (an object to serialise, or raw text) to an operation ("login/device") or a path ("/signin/authorize").</summary>
    public async Task<ApiAnswer> PostAsync(string operation, object? body, string? ticket = null, string? requestKey = null)
    {
        var path = operation.StartsWith('/') ? operation[1..] : "api/" + operation;
        var text = body as string ?? JsonSerializer.Serialize(body ?? new { });
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (requestKey is not null) request.Headers.Add(Contracts.RequestKeys.Header, requestKey);
        using var response = await _http.SendAsync(request);
        var answer = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(answer.Length == 0 ? "{}" : answer);
        return new ApiAnswer((int)response.StatusCode, document.RootElement.Clone());
    }

    /// <summary>Sends a prepared request as it is.</summary>
    public async Task<ApiAnswer> SendAsync(HttpRequestMessage request)
    {
        using var response = await _http.SendAsync(request);
        var answer = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(answer.Length == 0 ? "{}" : answer);
        return new ApiAnswer((int)response.StatusCode, document.RootElement.Clone());
    }

    /// <summary>A new account through a device login.</summary>
    public async Task<TestPlayer> NewPlayerAsync(string? displayName = null)
    {
        var deviceId = "device-" + Guid.NewGuid().ToString("N");
        var login = (await PostAsync("login/device", new { titleId = "MEOW1", deviceId, createAccount = true })).Ok();
        var player = new TestPlayer(this, login.GetProperty("sessionTicket").GetString()!, login.GetProperty("playerId").GetString()!,
            login.GetProperty("entity").GetProperty("id").GetString()!, deviceId);
        if (displayName is not null)
            (await player.PostAsync("profile/update-display-name", new { displayName })).Ok();
        return player;
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A signed-in player of a test.</summary>
public sealed record TestPlayer(ApiClient Api, string Ticket, string PlayerId, string EntityId, string DeviceId)
{
    /// <summary>The fastest coin rate of a match (config/title.json).</summary>
    public const double CoinsPerSecond = 5.0;

    public Task<ApiAnswer> PostAsync(string operation, object? body = null, string? requestKey = null) => Api.PostAsync(operation, body, Ticket, requestKey);

    public Task<ApiAnswer> RunAsync(string functionName, object? parameter = null, string? requestKey = null)
        => PostAsync("functions/execute", new { functionName, functionParameter = parameter }, requestKey);

    public async Task<long> BalanceAsync(string currency)
        => (await PostAsync("inventory/get")).Ok().GetProperty("balances").GetProperty(currency).GetInt64();

    public async Task<List<JsonElement>> ItemsAsync()
        => (await PostAsync("inventory/get")).Ok().GetProperty("items").EnumerateArray().ToList();

    public Task<ApiAnswer> BuyAsync(string itemId, string storeId, string currency, long price, string? requestKey = null)
        => PostAsync("purchase/virtual", new { itemId, storeId, currency, price }, requestKey);

    /// <summary>Registers a match that starts now and answers its id.</summary>
    public async Task<string> StartMatchAsync(string mode = "single", string? opponentId = null)
        => (await PostAsync("match/start", opponentId is null ? new { mode } : new { mode, opponentId })).Ok().GetProperty("matchId").GetString()!;

    /// <summary>
    /// Plays a single-player match just long enough for <paramref name="coins"/> and books them; with
    /// <paramref name="additional"/>, plays on after the last match's booking and books the continuation.
    /// </summary>
    public async Task<ApiAnswer> BookAsync(int coins, string mapName = "Garden", bool additional = false)
    {
        var clock = Api.Clock ?? throw new InvalidOperationException("Playing a match needs the node's clock");
        string matchId;
        if (additional) matchId = Api.LastMatches.GetValueOrDefault(PlayerId, "0000");
        else Api.LastMatches[PlayerId] = matchId = await StartMatchAsync();
        clock.Advance(TimeSpan.FromSeconds(coins / CoinsPerSecond + 1));
        return await BookMatchAsync(matchId, coins, mapName, additional, requestKey: Contracts.RequestKeys.New());
    }

    /// <summary>"saveMatchData" of a registered match as the game sends it.</summary>
    public Task<ApiAnswer> BookMatchAsync(string matchId, int coins, string mapName = "Garden", bool additional = false, int fishes = 0,
        string? requestKey = null)
        => additional
            ? RunAsync("saveMatchData", new { coins = new[] { coins }, isAdditionalCoins = true, mapName, fishes = new[] { fishes }, matchId }, requestKey)
            : RunAsync("saveMatchData", new { coins = new[] { coins }, mapName, fishes = new[] { fishes }, matchId }, requestKey);

    /// <summary>"saveMatchData" without a match, as a game that does not register its matches sends it.</summary>
    public Task<ApiAnswer> BookUnregisteredAsync(int coins, string mapName = "Garden", bool additional = false)
        => additional
            ? RunAsync("saveMatchData", new { coins = new[] { coins }, isAdditionalCoins = true, mapName, fishes = new[] { 0 } })
            : RunAsync("saveMatchData", new { coins = new[] { coins }, mapName, fishes = new[] { 0 } });

    /// <summary>"awardAfterAd" for a match's booking (the last booking without a match id).</summary>
    public Task<ApiAnswer> AwardAsync(string? matchId = null, string? requestKey = null)
        => RunAsync("awardAfterAd", matchId is null ? new { rewardType = "coinsBoost" } : new { rewardType = "coinsBoost", matchId }, requestKey);
}
