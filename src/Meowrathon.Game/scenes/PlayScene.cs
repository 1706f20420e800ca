using Meowrathon.Engine;

namespace Meowrathon.Game.Scenes;

/// <summary>
/// The match scene: the world the runners play in (built beside this file by the world's own builder)
/// and the session around it, which starts the match, ends it and rewards it.
/// </summary>
public static partial class PlayScene
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "PlayScene";

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneBuilder scene)
    {
        BuildWorld(scene);
        BuildSession(scene);
    }

    private static Core.GameEvent Channel(Runtime runtime, string name) => runtime.Assets.GetOrCreate<Core.GameEvent>(name);
}
