namespace Meowrathon.Game.Match;

/// <summary>The kinds of power-up; the integer values travel on the network and in channel payloads.</summary>
public enum PowerUpType
{
    /// <summary>Gives back hearts.</summary>
    HEAL = 0,

    /// <summary>Takes hearts away.</summary>
    DAMAGE = 1,

    /// <summary>Icon only for now.</summary>
    SLOW_TIME = 2,

    /// <summary>Cannot be hurt for a while.</summary>
    SHIELD = 3,

    /// <summary>Icon only for now.</summary>
    FLOOR_IS_LAVA = 4,

    /// <summary>Pulls nearby coins in.</summary>
    MAGNET = 5,

    /// <summary>No jumping for a while.</summary>
    DISABLE_JUMP = 6,

    /// <summary>No sideways movement for a while.</summary>
    DISABLE_CONTROLS = 7,

    /// <summary>Icon only for now.</summary>
    METEORITE_SHOWER = 8,
}
