using Meowrathon.Engine;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The match scene: the world the runners play in (built beside this file by the world's own builder)
/// and the session around it, which starts the match, ends it and rewards it.
/// </summary>
public static partial class PlayScene
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "PlayScene";

    /// <summary>Builds the scene's objects: the world first, then the session that watches over it.</summary>
    public static void Build(SceneBuilder scene, GameServices game)
    {
        var world = BuildWorld(scene, game);
        BuildSession(scene, game, world);
    }
}
