using System.Globalization;
using Meowrathon.Backend.Hosting;
using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Matchmaking;

/// <summary>
/// Two bots that only press the multiplayer button find each other through the backend's matchmaking queue
/// and the relay, and play a whole match against the real services, each in a process of its own. Each
/// test has its own backend and relay, and a class of its own, so the long matches run side by side.
/// </summary>
public abstract class QueueMatchRun : IAsyncLifetime
{
    protected const string Searching = "Searching for a match..";
    protected const string MatchFound = "Match found, connecting..";
    protected const string FailedStatus = "No match this time. Go back and try again";
    protected static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    protected string Data { get; } = Directory.CreateTempSubdirectory("meow-e2e-queue-").FullName;
    protected BackendInstance Backend { get; private set; } = null!;
    private GameRun _relay = null!;
    private string _relayAt = string.Empty;

    public async Task InitializeAsync()
    {
        Backend = await BackendCheck.StartAsync(Path.Combine(Data, "backend"));
        int relayPort = FreePorts.Udp();
        _relay = GameRun.Relay(relayPort);
        _relayAt = "127.0.0.1:" + relayPort.ToString(CultureInfo.InvariantCulture);
    }

    public async Task DisposeAsync()
    {
        _relay.Dispose();
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A headless bot that signs up, presses Play and Multiplayer, and waits in the queue.</summary>
    private protected GameRun Queue(string profile, params string[] options)
        => GameRun.Game(profile, Data, null,
        [
            "--headless", "--mode", "multi", "--bot", "--exit-after-match", "--events", "--backend", Backend.BaseUrl,
            "--relay", _relayAt, "--timeout", "110", "--profile", profile, .. options,
        ]);

    internal static void AssertMetThroughTheQueue(GameRun a, GameRun b)
    {
        // Both searched, and played a match over the network, not alone; the one whose identifier sorts last
        // joined the other, so it read the match details and showed it (the host may be pulled into the match first).
        foreach (var run in new[] { a, b })
        {
            Assert.Equal(Searching, run.EventsNamed("queue")[0].GetProperty("status").GetString());
            var ready = run.EventsNamed("matchReady")[0];
            Assert.False(ready.GetProperty("localOnly").GetBoolean());
        }

        Assert.Contains(new[] { a, b }, r => r.EventsNamed("queue").Any(e => e.GetProperty("status").GetString() == MatchFound));
        Assert.Equal(
            a.EventsNamed("matchReady")[0].GetProperty("map").GetString(),
            b.EventsNamed("matchReady")[0].GetProperty("map").GetString());
    }
}
