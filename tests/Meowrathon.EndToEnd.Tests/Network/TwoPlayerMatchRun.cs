using System.Globalization;
using Meowrathon.Backend.Hosting;
using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Network;

/// <summary>
/// Two real game processes, a host and a joiner played by bots, with a backend and a relay process of
/// their own; what the two sides wrote is checked against each other and against the backend.
/// </summary>
public abstract class TwoPlayerMatchRun : IAsyncLifetime
{
    protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(150);

    protected string Data { get; } = Directory.CreateTempSubdirectory("meow-e2e-net-").FullName;

    protected BackendInstance Backend { get; private set; } = null!;

    /// <summary>The relay process, on loopback.</summary>
    private protected GameRun Relay { get; private set; } = null!;

    /// <summary>The relay's control port.</summary>
    protected int RelayPort { get; private set; }

    /// <summary>Where games reach the relay directly.</summary>
    protected string RelayAt => "127.0.0.1:" + RelayPort.ToString(CultureInfo.InvariantCulture);

    public async Task InitializeAsync()
    {
        Backend = await BackendCheck.StartAsync(Path.Combine(Data, "backend"));
        RelayPort = FreePorts.Udp();
        Relay = GameRun.Relay(RelayPort);
    }

    public async Task DisposeAsync()
    {
        Relay.Dispose();
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A bot hosting a match through the relay at <paramref name="relay"/>.</summary>
    private protected GameRun Host(string profile, string relay, params string[] options)
        => Game(profile, relay, ["--host", .. options]);

    /// <summary>A bot joining the host whose relay port (as the joiner reaches it) is <paramref name="port"/>.</summary>
    private protected GameRun Join(string profile, int port, string relay, params string[] options)
        => Game(profile, relay, ["--join", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture), .. options]);

    private protected GameRun Game(string profile, string relay, string[] options)
        => GameRun.Game(profile, Data, null,
        [
            "--headless", "--bot", "--after-match", "menu", "--exit-after-match", "--events", "--backend", Backend.BaseUrl,
            "--relay", relay, "--timeout", "140", "--profile", profile, .. options,
        ]);

    /// <summary>
    /// Each side showed one panel (the winner's and the loser's) and booked once, what it booked is what the
    /// backend holds (less what each spent in the store), and each side's count of the
    /// other player is what the other booked; no power-up was held on both sides.
    /// </summary>
    private protected async Task AssertAgreedAndBookedOnceAsync(GameRun winner, GameRun loser, int winnerSpent = 0, int loserSpent = 0)
    {
        var (wonPanel, wonCoins) = MatchEvents.OnlyPanelAndBooking(winner);
        var (lostPanel, lostCoins) = MatchEvents.OnlyPanelAndBooking(loser);
        Assert.Equal("YOU WON!", wonPanel.GetProperty("title").GetString());
        Assert.Equal("BETTER LUCK NEXT TIME!", lostPanel.GetProperty("title").GetString());
        Assert.Equal((wonCoins, lostCoins), (lostPanel.GetProperty("opponentCoins").GetInt32(), wonPanel.GetProperty("opponentCoins").GetInt32()));
        Assert.Empty(HeldIds(winner).Intersect(HeldIds(loser)));

        foreach (var (run, coins, spent) in new[] { (winner, wonCoins, winnerSpent), (loser, lostCoins, loserSpent) })
        {
            var player = await BackendCheck.PlayerAsync(Backend.BaseUrl, BackendCheck.CustomIdOf(Data, run.Name));
            Assert.Equal(1, player.Matches);
            Assert.Equal(500 - spent + coins, player.Coins);
        }
    }

    /// <summary>The ids of the power-ups this side was awarded.</summary>
    private protected static List<string> HeldIds(GameRun run) => run.EventsNamed("powerUp")
        .Where(e => e.GetProperty("action").GetString() == "picked")
        .Select(e => e.GetProperty("id").GetString()!)
        .ToList();
}
