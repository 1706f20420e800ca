using Meowrathon.Backend.Hosting;
using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Store;

/// <summary>A real-money purchase whose validation reaches the backend but whose answer never comes back.</summary>
public sealed class LostValidationTests : IAsyncLifetime
{
    private const string Validation = "/api/purchase/validate-google";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private readonly string _data = Directory.CreateTempSubdirectory("meow-e2e-lost-validation-").FullName;
    private BackendInstance _backend = null!;
    private FaultProxy _proxy = null!;

    public async Task InitializeAsync()
    {
        _backend = await BackendCheck.StartAsync(Path.Combine(_data, "backend"));
        _proxy = new FaultProxy(_backend.BaseUrl, FreePorts.Tcp());
    }

    public async Task DisposeAsync()
    {
        _proxy.Dispose();
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_purchase_whose_validation_answer_is_cut_off_is_granted_once_at_the_next_start()
    {
        _proxy.CutAnswers(Validation);
        int firstCoins;
        using (var first = Run("first", "--bot-buy", "coins_small"))
        {
            Assert.Equal(0, first.WaitForExit(Limit));
            Assert.Equal(1, _proxy.Forwarded(Validation));
            Assert.DoesNotContain(first.EventsNamed("purchase"), e => e.GetProperty("result").GetString() == "success");
            Assert.Contains(first.EventsNamed("purchase"), e => e.GetProperty("result").GetString() == "validationFailed");
            firstCoins = Booked(first);
        }

        string openPurchases = Path.Combine(_data, "profiles", "buyer", "open-purchases.json");
        Assert.Contains("coins_small", File.ReadAllText(openPurchases));

        // The next start: the platform store hands the open purchase over again, the game validates it with
        // the same key and the backend answers what it answered the first time.
        using (var second = Run("second"))
        {
            Assert.Equal(0, second.WaitForExit(Limit));
            var granted = Assert.Single(second.EventsNamed("purchase"));
            Assert.Equal(("coins_small", "success"), (granted.GetProperty("itemId").GetString(), granted.GetProperty("result").GetString()));
            // One pouch of coins however many times its receipt was sent, beside what the two matches booked.
            var player = await BackendCheck.PlayerAsync(_backend.BaseUrl, BackendCheck.CustomIdOf(_data, "buyer"));
            Assert.Equal(500 + 1000 + firstCoins + Booked(second), player.Coins);
        }

        Assert.Equal(2, _proxy.Forwarded(Validation));
        Assert.DoesNotContain("coins_small", File.ReadAllText(openPurchases));
    }

    // The coins a run's match booked (it plays after the store).
    private static int Booked(GameRun run) => run.EventsNamed("booked").Sum(e => e.GetProperty("coins").GetInt32());

    private GameRun Run(string name, params string[] extra)
        => GameRun.Game(name, _data, null, ["--headless", "--bot", "--mode", "single", "--bot-die-after", "2", "--after-match", "menu",
            "--exit-after-match", "--events", "--backend", _proxy.Url, "--profile", "buyer", "--timeout", "110", .. extra]);
}
