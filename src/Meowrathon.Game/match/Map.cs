using Meowrathon.Engine;

namespace Meowrathon.Game.Match;

/// <summary>
/// A level: what it is made of and its name. Background layer templates carry a <c>Background</c>
/// component on their root; the lists keep the order the level designer gave them.
/// </summary>
public sealed class Map : DataAsset
{
    /// <summary>Obstacle templates of the level.</summary>
    public List<ObjectTemplate> Obstacles = new();

    /// <summary>Layers that scroll at the match speed.</summary>
    public List<ObjectTemplate> Foregrounds = new();

    /// <summary>Layers that scroll at their own constant speed.</summary>
    public List<ObjectTemplate> MovingBackgrounds = new();

    /// <summary>Layers placed once and never moved.</summary>
    public List<ObjectTemplate> StaticBackgrounds = new();

    /// <summary>Power-up templates offered on this map.</summary>
    public List<ObjectTemplate> PowerUps = new();
}
