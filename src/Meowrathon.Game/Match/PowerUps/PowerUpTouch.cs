namespace Meowrathon.Game.Match.PowerUps;

/// <summary>A cat touched a power-up in this peer's world.</summary>
/// <param name="NetId">Net id of the touching cat.</param>
/// <param name="Id">The power-up's id, the same on every peer.</param>
/// <param name="Data">The power-up's kind.</param>
public readonly record struct PowerUpTouch(uint NetId, PickupId Id, PowerUpData Data);
