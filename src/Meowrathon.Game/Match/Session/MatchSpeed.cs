namespace Meowrathon.Game.Match.Session;

/// <summary>
/// The match's speed factor as one game's scrolling objects read it: its match session's while one runs, 1
/// otherwise. The session registers itself when it starts and leaves when it goes.
/// </summary>
public sealed class MatchSpeed
{
    /// <summary>The match session that sets the speed, if one runs.</summary>
    public GameManager? Session { get; set; }

    /// <summary>The factor every match-speed scroller multiplies its base speed by.</summary>
    public double Factor => Session is { IsDestroyed: false } game ? game.SpeedMultiplier : 1.0;
}
