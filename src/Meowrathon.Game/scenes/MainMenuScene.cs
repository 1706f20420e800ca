using Meowrathon.Engine;
using Meowrathon.Game.Match;

namespace Meowrathon.Game.Scenes;

/// <summary>The main menu scene: where the game starts and where every match returns to.</summary>
public static class MainMenuScene
{
    /// <summary>The scene's name.</summary>
    public const string SceneName = "MainMenu";

    /// <summary>The names of the maps, in the order the map selector lists them; the first is the "no forced map" placeholder.</summary>
    public static readonly string[] MapNames = [MapManager.RandomMapName, "Garden", "Alley", "Frost"];

    /// <summary>Builds the scene's objects.</summary>
    public static void Build(SceneBuilder scene)
    {
        var assets = scene.Runtime.Assets;

        // Game-wide services live on from the first scene that holds them.
        var services = scene.Add("GameServices");
        var maps = services.AddComponent<MapManager>();
        foreach (string name in MapNames)
        {
            maps.maps.Add(assets.GetOrCreate<Map>(name));
        }

        services.AddComponent<TimeManager>();

        // Placeholder screen until the menu is drawn.
        scene.Add("MainMenu");
    }
}
