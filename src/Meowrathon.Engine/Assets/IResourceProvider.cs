namespace Meowrathon.Engine;

/// <summary>A source of resources by path (data assets registered by the game, sprites and sounds from files).</summary>
public interface IResourceProvider
{
    /// <summary>Loads the resource of type <paramref name="type"/> at <paramref name="path"/>; false when this provider has none.</summary>
    bool TryLoad(string path, Type type, out object? resource);

    /// <summary>Appends every resource of type <paramref name="type"/> at or below <paramref name="path"/>.</summary>
    void LoadAll(string path, Type type, List<object> results);
}
