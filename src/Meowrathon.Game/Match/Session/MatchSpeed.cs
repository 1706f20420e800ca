namespace Meowrathon.Game.Match.Session;

/// <summary>The match's speed factor as the scrolling objects read it: the session's, or 1 while no match session runs.</summary>
public static class MatchSpeed
{
    /// <summary>The factor every match-speed scroller multiplies its base speed by.</summary>
    public static double Factor => GameManager.Singleton is { IsDestroyed: false } game ? game.SpeedMultiplier : 1.0;
}
