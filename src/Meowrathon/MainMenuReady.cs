using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes.MainMenu;

namespace Meowrathon;

/// <summary>
/// Whether the main menu is where a player can start playing: a player is signed in (the name chosen, the
/// login complete), the menu is up, and the terms and the version check have answered without holding the
/// player back.
/// </summary>
internal static class MainMenuReady
{
    /// <summary>True when the main menu of <paramref name="runtime"/> can be played from now.</summary>
    public static bool IsReady(Runtime runtime)
    {
        if (runtime.Scenes.ActiveSceneName != MainMenuScene.SceneName || !GameBackend.IsLoggedIn(runtime))
        {
            return false;
        }

        if (runtime.FindObjectOfType<MenuManager>(includeInactive: true)?.MenuCanvas is not { Alpha: >= 1, BlocksRaycasts: true })
        {
            return false;
        }

        var terms = runtime.FindObjectOfType<TermsDialogManager>(includeInactive: true);
        var gate = runtime.FindObjectOfType<ForceUpdateManager>(includeInactive: true);
        return terms is { HasChecked: true, IsShown: false } && gate is { HasChecked: true, IsShown: false };
    }
}
