using System.Text.Json;

namespace Meowrathon.EndToEnd.Tests.Match;

/// <summary>What a finished match run wrote, read the same way by every test of a match.</summary>
internal static class MatchEvents
{
    /// <summary>The run's one result panel and its one booking, which books what the panel shows.</summary>
    public static (JsonElement Panel, int Coins) OnlyPanelAndBooking(GameRun run)
    {
        var panel = Assert.Single(run.EventsNamed("panel"));
        var booked = Assert.Single(run.EventsNamed("booked"));
        Assert.Equal("saveMatchData", booked.GetProperty("function").GetString());
        int coins = booked.GetProperty("coins").GetInt32();
        Assert.Equal(panel.GetProperty("coins").GetInt32(), coins);
        return (panel, coins);
    }
}
