using Meowrathon.Bots;
using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Platform.Purchasing;

namespace Meowrathon;

/// <summary>The store's side of a run: the desktop's platform store, and the bot that buys with <c>--bot-buy</c>.</summary>
internal static class StoreComposition
{
    /// <summary>File of the profile's purchases that the game has not confirmed yet.</summary>
    public const string OpenPurchasesFile = "open-purchases.json";

    /// <summary>
    /// Installs the platform store stand-in (its open purchases kept in the profile's folder); with
    /// <c>--bot</c> and <c>--bot-buy</c> also answers the store bot, which waits to be started.
    /// </summary>
    public static StoreBot? Install(Runtime runtime, ProgramOptions options, DataFolders folders)
    {
        // The stand-ins' client comes with the backend's; it is looked up when the store is used.
        runtime.Modules.Set<IPurchasingService>(new PlatformStoreService(
            runtime, () => GameBackend.PlatformOf(runtime), Path.Combine(folders.ProfileFolder, OpenPurchasesFile)));

        if (!options.Bot || options.BotBuy is not { } item)
        {
            return null;
        }

        var bot = new StoreBot(runtime, item);
        runtime.AddService(bot);
        return bot;
    }
}
