using Meowrathon.Bots;
using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Platform;
using Meowrathon.Game.Scenes.MainMenu;

namespace Meowrathon;

/// <summary>The sign-in side of a run: the desktop's games sign-in service, the account settings, and the menu bot.</summary>
internal static class AccountComposition
{
    /// <summary>
    /// Installs the sign-in pieces in <paramref name="runtime"/>; with <c>--bot</c> also the menu bot: it presses
    /// the game mode of <c>--mode</c> (single or multi), or only signs in when the program hosts or joins by itself.
    /// </summary>
    public static MenuBot? Install(Runtime runtime, ProgramOptions options)
    {
        runtime.Modules.Set(new AccountSettings { CustomId = options.CustomId ?? string.Empty });

        // The provider's client comes with the backend's; it is looked up when a sign-in needs it.
        runtime.Modules.Set<IGamesSignIn>(new GamesSignInStandIn(
            () => GameBackend.PlatformOf(runtime), runtime.StoredSettings, () => SignInDialogScreen.Of(runtime)));

        if (!options.Bot)
        {
            return null;
        }

        var goal = options.SinglePlayer ? MenuBotGoal.SinglePlayer : options.MultiPlayer ? MenuBotGoal.MultiPlayer : MenuBotGoal.SignIn;
        var bot = new MenuBot(runtime, goal, options.Name ?? MenuBot.GeneratedName());
        runtime.AddService(bot);
        return bot;
    }
}
