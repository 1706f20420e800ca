namespace Meowrathon.Game.Match.Health;

/// <summary>A number of hearts of the local cat (its current or its most).</summary>
/// <param name="Count">The hearts; a damage power-up may take the current count below zero.</param>
public readonly record struct Hearts(int Count);
