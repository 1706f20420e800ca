namespace Meowrathon.Game.Match.Movement;

/// <summary>The local player's own character, started on this side.</summary>
/// <param name="ObjectId">The character's object id on this side.</param>
public readonly record struct LocalCharacter(int ObjectId);
