namespace Meowrathon.Game.Match.Health;

/// <summary>A cat's health reached zero.</summary>
/// <param name="ObjectId">The cat's object id on this side.</param>
public readonly record struct CatDeath(int ObjectId);
