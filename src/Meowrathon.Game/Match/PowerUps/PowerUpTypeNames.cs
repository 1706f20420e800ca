namespace Meowrathon.Game.Match.PowerUps;

/// <summary>
/// The names power-up kinds go by outside the code: in the event trail ("SLOW_TIME") and, lower-cased,
/// in the names of their icon sprites ("PowerUps/slow_time").
/// </summary>
public static class PowerUpTypeNames
{
    /// <summary>The kind's outside name, e.g. "FLOOR_IS_LAVA".</summary>
    public static string WireName(this PowerUpType type) => type switch
    {
        PowerUpType.Heal => "HEAL",
        PowerUpType.Damage => "DAMAGE",
        PowerUpType.SlowTime => "SLOW_TIME",
        PowerUpType.Shield => "SHIELD",
        PowerUpType.FloorIsLava => "FLOOR_IS_LAVA",
        PowerUpType.Magnet => "MAGNET",
        PowerUpType.DisableJump => "DISABLE_JUMP",
        PowerUpType.DisableControls => "DISABLE_CONTROLS",
        PowerUpType.MeteoriteShower => "METEORITE_SHOWER",
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
