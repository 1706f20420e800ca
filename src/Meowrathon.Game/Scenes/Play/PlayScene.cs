using Meowrathon.Engine;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;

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
    public static void Build(SceneBuilder scene)
    {
        ObstacleManager? obstacles = null;
        PowerupManager? powerUps = null;
        BuildWorld(scene, ref obstacles, ref powerUps);
        BuildSession(scene, obstacles, powerUps);
    }

    /// <summary>
    /// The world's half of the scene: the ground and the runners' world, its managers (among them the
    /// scene's <see cref="ScoreRepository"/>), the HUD, and the spawners the session switches off at the end.
    /// </summary>
    static partial void BuildWorld(SceneBuilder scene, ref ObstacleManager? obstacles, ref PowerupManager? powerUps);
}
