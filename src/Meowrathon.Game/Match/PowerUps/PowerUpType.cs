namespace Meowrathon.Game.Match.PowerUps;

/// <summary>The kinds of power-up; the integer values travel on the network and in channel payloads.</summary>
public enum PowerUpType
{
    /// <summary>Gives back hearts.</summary>
    Heal = 0,

    /// <summary>Takes hearts away.</summary>
    Damage = 1,

    /// <summary>Icon only for now.</summary>
    SlowTime = 2,

    /// <summary>Cannot be hurt for a while.</summary>
    Shield = 3,

    /// <summary>Icon only for now.</summary>
    FloorIsLava = 4,

    /// <summary>Pulls nearby coins in.</summary>
    Magnet = 5,

    /// <summary>No jumping for a while.</summary>
    DisableJump = 6,

    /// <summary>No sideways movement for a while.</summary>
    DisableControls = 7,

    /// <summary>Icon only for now.</summary>
    MeteoriteShower = 8,
}
