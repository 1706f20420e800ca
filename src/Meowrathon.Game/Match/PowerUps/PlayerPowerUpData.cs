namespace Meowrathon.Game.Match.PowerUps;

/// <summary>The power-up the local player holds, if any.</summary>
public sealed class PlayerPowerUpData
{
    /// <summary>The held power-up's id.</summary>
    public PickupId PowerUpId { get; set; }

    /// <summary>The held power-up's data; none when nothing is held.</summary>
    public PowerUpData? PowerUp { get; set; }
}
