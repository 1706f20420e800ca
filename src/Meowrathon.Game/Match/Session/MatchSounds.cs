namespace Meowrathon.Game.Match.Session;

/// <summary>The sound events the match posts.</summary>
public static class MatchSounds
{
    /// <summary>A jump, from the ground or in the air.</summary>
    public const string CatJump = "CatJump";

    /// <summary>One stride of the running cat.</summary>
    public const string CatFootstep = "CatFootstep";

    /// <summary>The local cat lost a heart.</summary>
    public const string DamageTaken = "DamageTaken";

    /// <summary>A shield went up.</summary>
    public const string UseShield = "UseShield";

    /// <summary>A shield ran out.</summary>
    public const string ShieldEnded = "ShieldEnded";

    /// <summary>The local cat picked up a coin.</summary>
    public const string CoinPickedUp = "CoinPickedUp";

    /// <summary>The local cat won a power-up.</summary>
    public const string PowerUpPickUp = "PowerUpPickUp";
}
