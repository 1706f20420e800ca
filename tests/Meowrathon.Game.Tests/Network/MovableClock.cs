using Meowrathon.Contracts;

namespace Meowrathon.Game.Tests.Network;

/// <summary>
/// A test backend's clock: the system clock plus whatever the test moved it on by. A match's coins are booked
/// only once the match has run long enough to collect them, which a test's game time does not take.
/// </summary>
public sealed class MovableClock : TimeProvider
{
    private long _aheadTicks;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _aheadTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref _aheadTicks, by.Ticks);

    /// <summary>Plays a single-player match of <paramref name="coins"/> coins behind the game's back: registered, long enough, booked.</summary>
    public async Task BookMatchAsync(Meowrathon.BackendClient.BackendClient client, int coins, string map = "Garden")
    {
        var match = await client.StartMatchAsync(MatchModes.Single, null, RequestKeys.New());
        Assert.True(match.IsSuccess, $"match start: {match}");
        Advance(TimeSpan.FromSeconds(coins));
        var booked = await client.SaveMatchDataAsync(SaveMatchDataParameter.First(match.Value!.MatchId, coins, map), RequestKeys.New());
        Assert.True(booked.IsSuccess, $"booking: {booked}");
    }
}
