/*
 * Plays one queue match between two processes and checks it from both ends: the event lines each
 * wrote and the accounts the backend holds. The test reads events only after both have exited, so
 * the checks for exactly one panel and booking see the whole run.
 */
using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Matchmaking;

/// <summary>Two bots meet in the queue and each plays and books one match.</summary>
[Collection(nameof(QueueMatchTests))]
public sealed class QueueMatchTests : QueueMatchRun
{
    [Fact]
    public async Task Two_bots_in_the_queue_meet_one_hosts_the_other_joins_and_they_finish_one_match_each_booking_once()
    {
        using var loser = Queue("loser", "--bot-die-after", "3", "--after-match", "menu");
        // Only the loser is told to die, which settles who gets which title below.
        using var winner = Queue("winner", "--after-match", "menu");

        Assert.Equal(0, loser.WaitForExit(Limit));
        Assert.Equal(0, winner.WaitForExit(Limit));

        AssertMetThroughTheQueue(loser, winner);
        var (lost, lostCoins) = MatchEvents.OnlyPanelAndBooking(loser);
        var (won, wonCoins) = MatchEvents.OnlyPanelAndBooking(winner);
        Assert.Equal("BETTER LUCK NEXT TIME!", lost.GetProperty("title").GetString());
        Assert.Equal("YOU WON!", won.GetProperty("title").GetString());
        Assert.Equal("Would you like to continue playing for more rewards?", won.GetProperty("description").GetString());

        // A booking of 30 coins must leave 530; applied twice it would leave 560.
        foreach (var (profile, coins) in new[] { ("loser", lostCoins), ("winner", wonCoins) })
        {
            var player = await BackendCheck.PlayerAsync(Backend.BaseUrl, BackendCheck.CustomIdOf(Data, profile));
            Assert.Equal(1, player.Matches);
            Assert.Equal(500 + coins, player.Coins);
        }
    }
}
