using Meowrathon.EndToEnd.Tests.Match;

namespace Meowrathon.EndToEnd.Tests.Matchmaking;

/// <summary>Two bots in the queue behind a network that loses the first poll of a ticket.</summary>
[Collection(nameof(QueueRetryTests))]
public sealed class QueueRetryTests : QueueMatchRun
{
    [Fact]
    public void A_poll_lost_on_the_way_is_asked_again_and_the_two_programs_still_meet_and_play()
    {
        const string Poll = "/api/matchmaking/get-ticket";
        using var proxy = new FaultProxy(Backend.BaseUrl, FreePorts.Tcp());
        proxy.FailRequests(Poll);
        using var unlucky = Queue("unlucky", "--bot-die-after", "3", "--after-match", "menu", "--backend", proxy.Url);
        // Both behind the proxy: whichever polls first is failed. A player who hosts may be reached before it
        // polls at all, but the one who joins must hear of the match from a poll, so one is always lost.
        using var other = Queue("other", "--after-match", "menu", "--backend", proxy.Url);

        unlucky.AssertExitedCleanly(Limit);
        other.AssertExitedCleanly(Limit);

        Assert.Equal(1, proxy.Failed(Poll));
        Assert.True(proxy.Forwarded(Poll) >= 1, "the lost poll was asked again");
        AssertMetThroughTheQueue(unlucky, other);

        // The search never reported a failure to the player, and each played and booked its one match.
        foreach (var run in new[] { unlucky, other })
        {
            Assert.DoesNotContain(run.EventsNamed("queue"), e => e.GetProperty("status").GetString() == FailedStatus);
            MatchEvents.OnlyPanelAndBooking(run);
        }
    }
}
