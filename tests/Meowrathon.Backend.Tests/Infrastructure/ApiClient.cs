using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Meowrathon.Backend.Tests.Infrastructure;

/// <summary>Raw JSON calls to a service node, so tests see exactly what goes over the wire.</summary>
public sealed class ApiClient(string baseUrl) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = new Uri(baseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };

    public string BaseUrl => baseUrl;

    /// <summary>Posts a body (an object to serialise, or raw text) to an operation ("login/device") or a path ("/signin/authorize").</summary>
    public async Task<ApiAnswer> PostAsync(string operation, object? body, string? ticket = null)
    {
        var path = operation.StartsWith('/') ? operation[1..] : "api/" + operation;
        var text = body as string ?? JsonSerializer.Serialize(body ?? new { });
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
        if (ticket is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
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
    public Task<ApiAnswer> PostAsync(string operation, object? body = null) => Api.PostAsync(operation, body, Ticket);

    public Task<ApiAnswer> RunAsync(string functionName, object? parameter = null)
        => PostAsync("functions/execute", new { functionName, functionParameter = parameter });

    public async Task<long> BalanceAsync(string currency)
        => (await PostAsync("inventory/get")).Ok().GetProperty("balances").GetProperty(currency).GetInt64();

    public async Task<List<JsonElement>> ItemsAsync()
        => (await PostAsync("inventory/get")).Ok().GetProperty("items").EnumerateArray().ToList();

    public Task<ApiAnswer> BuyAsync(string itemId, string storeId, string currency, long price)
        => PostAsync("purchase/virtual", new { itemId, storeId, currency, price });

    public Task<ApiAnswer> BookAsync(int coins, string mapName = "Garden", bool additional = false)
        => additional
            ? RunAsync("saveMatchData", new { coins = new[] { coins }, isAdditionalCoins = true, mapName, fishes = new[] { 0 } })
            : RunAsync("saveMatchData", new { coins = new[] { coins }, mapName, fishes = new[] { 0 } });
}
