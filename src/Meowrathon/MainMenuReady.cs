using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;

namespace Meowrathon;

/// <summary>
/// Whether the main menu is where a player can start playing: a player is signed in (the name chosen, the
/// login complete), the menu is up, and the terms and the version check have answered without holding the
/// player back.
/// </summary>
internal static class MainMenuReady
{
    /// <summary>True when the main menu of <paramref name="game"/> can be played from now.</summary>
    public static bool IsReady(GameServices game)
    {
        var runtime = game.Runtime;
        if (runtime.Scenes.ActiveSceneName != MainMenuScene.SceneName || !game.IsLoggedIn)
        {
            return false;
        }

        if (game.MainMenu is not { } screens || screens.Menu.IsDestroyed || screens.Menu.MenuCanvas is not { Alpha: >= 1, BlocksRaycasts: true })
        {
            return false;
        }

        return screens.Terms is { HasChecked: true, IsShown: false } && screens.UpdateGate is { HasChecked: true, IsShown: false };
    }
}
