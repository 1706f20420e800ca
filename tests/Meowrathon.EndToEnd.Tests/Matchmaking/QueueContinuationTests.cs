/*
 * Plays a queue match between two bots, lets the winner go on alone, and compares the winner's
 * event lines with its account on the backend. The base class has the backend and relay running
 * before the test starts. Events are read only after both processes have exited, so the counts are
 * final.
 */
using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Matchmaking;

/// <summary>After a match found in the queue, the winner watches the advert and plays on alone.</summary>
[Collection(nameof(QueueContinuationTests))]
public sealed class QueueContinuationTests : QueueMatchRun
{
    [Fact]
    public async Task The_winner_continues_after_the_advert_plays_on_alone_and_books_the_rest_as_coins_of_the_same_match()
    {
        using var loser = Queue("loser", "--bot-die-after", "3", "--after-match", "menu");
        // The higher number lets the other bot go out first, yet still brings the continued game
        // to an end.
        using var winner = Queue("winner", "--bot-die-after", "20", "--after-match", "continue");

        loser.AssertExitedCleanly(Limit);
        winner.AssertExitedCleanly(Limit);

        AssertMetThroughTheQueue(loser, winner);
        var ready = winner.EventsNamed("matchReady");
        // Entry 0 is the match over the network, entry 1 the continuation.
        Assert.Equal(2, ready.Count);
        Assert.True(ready[1].GetProperty("continued").GetBoolean());
        Assert.True(ready[1].GetProperty("localOnly").GetBoolean());

        var panels = winner.EventsNamed("panel");
        Assert.Equal(2, panels.Count);
        Assert.Equal("YOU WON!", panels[0].GetProperty("title").GetString());
        Assert.Equal("This is your final score!", panels[1].GetProperty("description").GetString());
        var booked = winner.EventsNamed("booked");
        Assert.Equal(2, booked.Count);
        Assert.All(booked, b => Assert.Equal("saveMatchData", b.GetProperty("function").GetString()));
        int first = booked[0].GetProperty("coins").GetInt32();
        int after = booked[1].GetProperty("coins").GetInt32();
        Assert.Equal(panels[0].GetProperty("coins").GetInt32(), first);
        // The second panel shows the running total, while the second booking carries only the
        // difference: bookings of 30 and 12 go with panels of 30 and 42.
        Assert.Equal(first + after, panels[1].GetProperty("coins").GetInt32());

        // Booked as additional coins: the balance has both parts, and the continuation counts no second match.
        var player = await BackendCheck.PlayerAsync(Backend.BaseUrl, BackendCheck.CustomIdOf(Data, "winner"));
        Assert.Equal(1, player.Matches);
        Assert.Equal(500 + first + after, player.Coins);
        Assert.Single(loser.EventsNamed("booked"));
    }
}
