using System.Text.Json.Nodes;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Game.Tests.Store;

/// <summary>
/// The real backend service on a free loopback port with a temporary SQLite file, shared by the tests of a
/// class. A test class may change the title configuration before the service starts.
/// </summary>
public class StoreBackend : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "meow-store-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>The running node.</summary>
    public BackendInstance Instance { get; private set; } = null!;

    /// <summary>The backend's clock, moved on for the matches that fund players.</summary>
    public MovableClock Clock { get; } = new();

    /// <summary>Where it listens.</summary>
    public Uri BaseUrl => new(Instance.BaseUrl + "/");

    /// <summary>Edits the title configuration's JSON before the service reads it; nothing by default.</summary>
    protected virtual void EditTitle(JsonObject title)
    {
    }

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        string shipped = Path.Combine(AppContext.BaseDirectory, "config", "title.json");
        var title = (JsonObject)JsonNode.Parse(File.ReadAllText(shipped), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        EditTitle(title);
        string titlePath = Path.Combine(_folder, "title.json");
        File.WriteAllText(titlePath, title.ToJsonString());
        Instance = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = "http://127.0.0.1:0",
            Provider = DatabaseProvider.Sqlite,
            Database = Path.Combine(_folder, "store-test.db"),
            DataFolder = _folder,
            TitleConfigPath = titlePath,
            RateLimitPerSecond = 1_000_000,
            RateLimitBurst = 1_000_000,
            TimeProvider = Clock,
        });
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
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
