namespace Meowrathon.Game.Match.PowerUps;

/// <summary>A power-up acting on a character: the kind's data and the character it affects.</summary>
/// <param name="Data">The kind's data, from the raising peer's list of available kinds.</param>
/// <param name="NetId">Net id of the affected character.</param>
public readonly record struct HandlePowerUpData(PowerUpData Data, uint NetId);
