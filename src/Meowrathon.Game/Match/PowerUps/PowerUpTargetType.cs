namespace Meowrathon.Game.Match.PowerUps;

/// <summary>Whom a power-up's effect is for.</summary>
public enum PowerUpTargetType
{
    /// <summary>The user's own character.</summary>
    Self = 0,

    /// <summary>The other player's character.</summary>
    Other = 1,

    /// <summary>Nobody in particular; handled like <see cref="Self"/>.</summary>
    None = 2,
}
