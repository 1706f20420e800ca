using Meowrathon.Engine;

namespace Meowrathon.Game.Match;

/// <summary>
/// A level: what it is made of and its name. Background layer templates carry a <c>Background</c>
/// component on their root; the lists keep the order the level designer gave them.
/// </summary>
public sealed class Map : DataAsset
{
    /// <summary>Obstacle templates of the level.</summary>
    public List<ObjectTemplate> obstacles = new();

    /// <summary>Layers that scroll at the match speed.</summary>
    public List<ObjectTemplate> foregrounds = new();

    /// <summary>Layers that scroll at their own constant speed.</summary>
    public List<ObjectTemplate> movingBackgrounds = new();

    /// <summary>Layers placed once and never moved.</summary>
    public List<ObjectTemplate> staticBackgrounds = new();

    /// <summary>Power-up templates offered on this map.</summary>
    public List<ObjectTemplate> powerUps = new();

    /// <summary>The map's name: the key of the session, the "Level" audio state and the backend booking. Same as the asset's name.</summary>
    public string name
    {
        get => Name;
        set => Name = value;
    }
}
