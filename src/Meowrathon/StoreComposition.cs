using Meowrathon.Bots;
using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Online;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Scenes.Play;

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

        WriteSkinEvents(runtime);
        if (!options.Bot || options.BotBuy is not { } item)
        {
            return null;
        }

        var bot = new StoreBot(runtime, item);
        runtime.AddService(bot);
        return bot;
    }

    /// <summary>
    /// With <c>--events</c>: a <c>skin</c> line {netId, head, body, clothes, back} for every skin a match hands to
    /// its characters, so a run shows what the cats wear.
    /// </summary>
    private static void WriteSkinEvents(Runtime runtime)
    {
        if (!runtime.Events.IsEnabled)
        {
            return;
        }

        var obj = new SceneObject("SkinEvents");
        obj.Listener().On(runtime, MatchChannels.OnSkinData).ResponseForSentIdAndString.AddListener((netId, json) =>
        {
            if (EngineJson.TryFromJson<PlayerData.SkinData>(json, out var skin, out _))
            {
                runtime.Events.Write("skin", new { netId, skin.Head, skin.Body, skin.Clothes, skin.Back });
            }
        });
        obj.DontDestroyOnLoad();
        runtime.Add(obj);
    }
}
