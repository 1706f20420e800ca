using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Session;

/// <summary>
/// A level: what it is made of and its name. Background layer templates carry a <c>Background</c>
/// component on their root; the lists keep the order the level designer gave them.
/// </summary>
public sealed class Map : DataAsset
{
    /// <summary>Obstacle templates of the level.</summary>
    public List<ObjectTemplate> Obstacles { get; set; } = new();

    /// <summary>Layers that scroll at the match speed.</summary>
    public List<ObjectTemplate> Foregrounds { get; set; } = new();

    /// <summary>Layers that scroll at their own constant speed.</summary>
    public List<ObjectTemplate> MovingBackgrounds { get; set; } = new();

    /// <summary>Layers placed once and never moved.</summary>
    public List<ObjectTemplate> StaticBackgrounds { get; set; } = new();

    /// <summary>Power-up templates offered on this map.</summary>
    public List<ObjectTemplate> PowerUps { get; set; } = new();
}
