namespace Meowrathon.Game.Match.Movement;

/// <summary>The sideways control held in this physics step.</summary>
/// <param name="Direction">The signed input: -1 left, 1 right.</param>
public readonly record struct SidewaysInput(float Direction);
