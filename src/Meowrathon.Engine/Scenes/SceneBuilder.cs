namespace Meowrathon.Engine;

/// <summary>Handed to a scene's build function: collects the scene's root objects, which go live together afterwards.</summary>
public sealed class SceneBuilder
{
    private readonly List<SceneObject> _roots = new();

    internal SceneBuilder(Runtime runtime, string sceneName)
    {
        Runtime = runtime;
        SceneName = sceneName;
    }

    /// <summary>The runtime the scene is built in (its assets, resources and modules).</summary>
    public Runtime Runtime { get; }

    /// <summary>The name of the scene being built.</summary>
    public string SceneName { get; }

    internal IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a detached root object to the scene and returns it.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Transform.Parent != null || root.Runtime != null)
        {
            throw new InvalidOperationException($"'{root.Name}' must be a detached root to be added to a scene.");
        }

        _roots.Add(root);
        return root;
    }

    /// <summary>Creates a detached root object, adds it to the scene and returns it.</summary>
    public SceneObject Add(string name) => Add(new SceneObject(name));
}
