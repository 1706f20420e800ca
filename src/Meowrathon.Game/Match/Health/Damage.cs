namespace Meowrathon.Game.Match.Health;

/// <summary>A head-on hit on a cat.</summary>
/// <param name="Amount">The hearts it costs.</param>
/// <param name="TargetId">The object id of the cat hit.</param>
public readonly record struct Damage(int Amount, int TargetId);
