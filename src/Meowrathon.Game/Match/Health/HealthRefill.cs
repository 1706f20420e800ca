namespace Meowrathon.Game.Match.Health;

/// <summary>The local cat's health is filled up again (the continuation after an advert).</summary>
/// <param name="ObjectId">The local cat's object id on this side.</param>
public readonly record struct HealthRefill(int ObjectId);
