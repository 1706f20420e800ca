namespace Meowrathon.Game.Account.Leaderboards;

/// <summary>The title data "leaderboards": the leaderboards the title offers, in drop-down order.</summary>
public sealed class LeaderboardNames
{
    /// <summary>The leaderboards, in drop-down order.</summary>
    public List<Leaderboard> Leaderboards { get; set; } = new();
}

/// <summary>One leaderboard the title offers.</summary>
public sealed class Leaderboard
{
    /// <summary>The label shown in the drop-down.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The backend statistic the leaderboard ranks.</summary>
    public string Key { get; set; } = string.Empty;
}
