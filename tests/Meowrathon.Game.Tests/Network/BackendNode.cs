using System.Text.Json;
using System.Text.Json.Nodes;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.BackendClient;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon.Game.Tests.Network;

/// <summary>
/// The real backend service on a free loopback port with a temporary SQLite file; everything it made is
/// removed on disposal. As a class fixture it is shared by the tests of a class (each test signs in with
/// its own players); a test that needs a node of its own starts one with <see cref="StartAsync"/>.
/// </summary>
public class BackendNode : IAsyncLifetime, IAsyncDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "meow-game-test-" + Guid.NewGuid().ToString("N"));
    private BackendInstance? _instance;

    /// <summary>The running node.</summary>
    public BackendInstance Instance => _instance ?? throw new InvalidOperationException("The backend node has not been started.");

    /// <summary>The backend's clock: a match's coins need the time to collect them, which the tests' game time does not take.</summary>
    public MovableClock Clock { get; } = new();

    /// <summary>The service's address with a trailing slash, as the clients want it.</summary>
    public Uri BaseUrl => new(Instance.BaseUrl + "/");

    /// <summary>The relay key the node accepts heartbeats with (none: no relay registry).</summary>
    public string? RelayKey { get; init; }

    /// <summary>Title data values (JSON values by key) that replace the shipped ones; none: the title as shipped.</summary>
    public IReadOnlyDictionary<string, JsonNode?>? TitleData { get; init; }

    /// <summary>Starts a node of its own; <paramref name="titleData"/> replaces title data values.</summary>
    public static async Task<BackendNode> StartAsync(IReadOnlyDictionary<string, JsonNode?>? titleData = null)
    {
        var node = new BackendNode { TitleData = titleData };
        await node.InitializeAsync();
        return node;
    }

    /// <summary>A fresh player's custom id.</summary>
    public static string NewPlayer() => "test-player-" + Guid.NewGuid().ToString("N");

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _instance = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Provider = DatabaseProvider.Sqlite,
            Database = Path.Combine(_folder, "meowrathon-test.db"),
            DataFolder = _folder,
            TitleConfigPath = WriteTitle(),
            RateLimitPerSecond = 1_000_000,
            RateLimitBurst = 1_000_000,
            TimeProvider = Clock,
            RelayKey = RelayKey,
        });
    }

    /// <summary>
    /// Signs <paramref name="customId"/> in (creating the account) with a client whose answers run through
    /// <paramref name="dispatcher"/> (a runtime's main thread, or the calling thread); its calls time out after
    /// <paramref name="timeout"/>, or after the game's own 15 s, which a busy machine's answers meet.
    /// </summary>
    public Client SignIn(Action<Action> dispatcher, string customId, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        var client = new Client(new BackendClientOptions { BaseUrl = BaseUrl, Timeout = timeout ?? TimeSpan.FromSeconds(15) }, dispatcher, handler);
        var login = client.LoginWithCustomIdAsync(customId, createAccount: true).GetAwaiter().GetResult();
        Assert.True(login.IsSuccess, login.ToString());
        return client;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_instance != null)
        {
            await _instance.DisposeAsync();
            _instance = null;
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <inheritdoc />
    Task IAsyncLifetime.DisposeAsync() => DisposeAsync().AsTask();

    // The shipped title, or a copy of it in the node's folder with the test's title data put in.
    private string WriteTitle()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "config", "title.json");
        if (TitleData == null)
        {
            return shipped;
        }

        var root = JsonNode.Parse(File.ReadAllText(shipped), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        foreach (var (key, value) in TitleData)
        {
            root["titleData"]![key] = value?.DeepClone();
        }

        string edited = Path.Combine(_folder, "title.json");
        File.WriteAllText(edited, root.ToJsonString());
        return edited;
    }
}
