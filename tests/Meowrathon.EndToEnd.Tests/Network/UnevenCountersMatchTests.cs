namespace Meowrathon.EndToEnd.Tests.Network;

/// <summary>
/// A match between two processes that made very different numbers of objects before it: the joiner goes
/// through the store screen and buys a body first, so its cats have other object ids than the host's. Here
/// the host is the one who dies, so the host's own death closes the match's books.
/// </summary>
[Collection(nameof(UnevenCountersMatchTests))]
public sealed class UnevenCountersMatchTests : TwoPlayerMatchRun
{
    [Fact]
    public async Task A_joiner_that_shopped_first_and_a_host_that_dies_agree_on_both_counts_and_each_books_once()
    {
        using var host = Host("host", RelayAt, "--bot-die-after", "8");
        int port = host.WaitFor("hosting", Limit).GetProperty("port").GetInt32();
        using var join = Join("join", port, RelayAt, "--bot-buy", "body_ginger");

        Assert.Equal(0, join.WaitForExit(Limit));
        Assert.Equal(0, host.WaitForExit(Limit));
        Assert.Single(join.EventsNamed("purchase"));
        await AssertAgreedAndBookedOnceAsync(join, host, winnerSpent: 400);
    }
}
