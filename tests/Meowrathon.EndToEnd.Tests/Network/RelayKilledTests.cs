/*
 * Kills the relay process about four seconds after both bots report a ready match, then judges how
 * each side ended from its exit code, its event stream and the backend's player record. The base
 * class has the backend and relay running before the test body starts.
 */
using Meowrathon.EndToEnd.Tests.Match;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.EndToEnd.Tests.Network;

/// <summary>The relay process dies in the middle of a match between two processes.</summary>
[Collection(nameof(RelayKilledTests))]
public sealed class RelayKilledTests : TwoPlayerMatchRun
{
    [Fact]
    public async Task Both_sides_end_with_the_error_dialog_nobody_wins_and_each_books_its_coins_once()
    {
        using var host = Host("host", RelayAt);
        int port = host.WaitFor("hosting", Limit).GetProperty("port").GetInt32();
        using var join = Join("join", port, RelayAt);
        host.WaitFor("matchReady", Limit);
        join.WaitFor("matchReady", Limit);
        Thread.Sleep(TimeSpan.FromSeconds(4));

        // The base class's DisposeAsync disposes the relay again after the test, so
        // GameRun.Dispose must tolerate a second call.
        Relay.Dispose();
        Assert.Equal(4, join.WaitForExit(Limit));
        Assert.Equal(4, host.WaitForExit(Limit));

        foreach (var (run, profile) in new[] { (host, "host"), (join, "join") })
        {
            Assert.Contains(run.EventsNamed("dialog"), d => d.GetProperty("message").GetString() == GameManager.RelayLostMessage);
            Assert.Empty(run.EventsNamed("panel"));
            var booked = Assert.Single(run.EventsNamed("booked"));
            Assert.Equal("MainMenu", run.EventsNamed("scene")[^1].GetProperty("name").GetString());
            var player = await BackendCheck.PlayerAsync(Backend.BaseUrl, BackendCheck.CustomIdOf(Data, profile));
            // With 12 coins booked, the backend must show one match and 512 coins.
            Assert.Equal((1, 500 + booked.GetProperty("coins").GetInt32()), (player.Matches, player.Coins));
        }
    }
}
