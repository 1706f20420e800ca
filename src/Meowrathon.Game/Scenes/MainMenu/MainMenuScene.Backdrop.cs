using Meowrathon.Engine;

namespace Meowrathon.Game.Scenes.MainMenu;

public static partial class MainMenuScene
{
    /// <summary>
    /// Behind the menu, the map the menu picked at its start: its sky, its scenery drifting at its own pace and the
    /// ground running by, laid out by the background manager when it starts. Objects start in the order they were
    /// added, so this comes after the menu, whose start selects the map. The camera stays put: the sky is one view
    /// wide, and a pan would uncover the clear colour beside it.
    /// </summary>
    private static void BuildBackdrop(SceneBuilder scene)
    {
        Scenery.BuildCamera(scene);
        Scenery.BuildBackgroundManager(scene);
    }
}
