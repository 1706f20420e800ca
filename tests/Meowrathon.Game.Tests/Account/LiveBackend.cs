using System.Text.Json;
using System.Text.Json.Nodes;
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Meowrathon.Game.Tests.Account;

/// <summary>
/// The real backend service on a free loopback port with a temporary SQLite file, optionally with its title
/// data changed; everything it made is removed on disposal.
/// </summary>
public sealed class LiveBackend : IAsyncDisposable
{
    private readonly string _folder;

    private LiveBackend(string folder, BackendInstance instance, MovableClock clock)
    {
        Clock = clock;
        _folder = folder;
        Instance = instance;
    }

    public BackendInstance Instance { get; }

    /// <summary>The backend's clock, moved on for the matches that fund players.</summary>
    public MovableClock Clock { get; }

    /// <summary>The service's address with a trailing slash, as the clients want it.</summary>
    public Uri BaseUrl => new(Instance.BaseUrl + "/");

    /// <summary>Starts a node; <paramref name="titleData"/> replaces title data values (JSON values by key).</summary>
    public static async Task<LiveBackend> StartAsync(IReadOnlyDictionary<string, JsonNode?>? titleData = null, TimeSpan? standInDelay = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "meow-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string config = Path.Combine(AppContext.BaseDirectory, "config", "title.json");
        if (titleData != null)
        {
            var root = JsonNode.Parse(File.ReadAllText(config), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            foreach (var (key, value) in titleData)
            {
                root["titleData"]![key] = value?.DeepClone();
            }

            config = Path.Combine(folder, "title.json");
            File.WriteAllText(config, root.ToJsonString());
        }

        var clock = new MovableClock();
        var options = new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Provider = DatabaseProvider.Sqlite,
            Database = Path.Combine(folder, "meowrathon-test.db"),
            DataFolder = folder,
            TitleConfigPath = config,
            RateLimitPerSecond = 1_000_000,
            RateLimitBurst = 1_000_000,
            TimeProvider = clock,
            StandInDelay = standInDelay ?? TimeSpan.Zero,
        };
        return new LiveBackend(folder, await BackendHost.StartAsync(options), clock);
    }

    /// <summary>Writes a player's read-only data, as an operator would (null removes the key).</summary>
    public Task SetReadOnlyAsync(string playerId, string key, string? value)
        => Instance.Services.GetRequiredService<PlayerDataService>().SetReadOnlyAsync(playerId, key, value);

    public async ValueTask DisposeAsync()
    {
        await Instance.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One default backend shared by the tests of a class (each test signs in with its own identities).</summary>
public sealed class SharedBackend : IAsyncLifetime
{
    public LiveBackend Backend { get; private set; } = null!;

    public async Task InitializeAsync() => Backend = await LiveBackend.StartAsync();

    public async Task DisposeAsync() => await Backend.DisposeAsync();
}
