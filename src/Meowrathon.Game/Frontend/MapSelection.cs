namespace Meowrathon.Game.Frontend;

/// <summary>The map an administrator chose in the map selector.</summary>
/// <param name="MapName">The map's name.</param>
public readonly record struct MapSelection(string MapName);
