using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Online;
using Meowrathon.Game.Store;
using Meowrathon.Net;

namespace Meowrathon.Game.Scenes;

/// <summary>
/// The services a match needs for the whole run, built once and kept across scene loads: the network
/// session manager with its channels, and the advert manager answering the advert channel.
/// </summary>
public static class SessionServices
{
    /// <summary>Name of the session manager's object.</summary>
    public const string NetworkObjectName = "NetworkManager";

    /// <summary>Name of the advert manager's object.</summary>
    public const string AdvertsObjectName = "Adverts";

    /// <summary>Name of the lobby player template.</summary>
    public const string LobbyPlayerName = "LobbyPlayer";

    /// <summary>
    /// Builds the session manager (two player slots, the given character template, the relay at
    /// <paramref name="relayAddress"/>:<paramref name="relayPort"/>) and makes it live for good.
    /// </summary>
    public static MyNetworkManager BuildNetworkSession(Runtime runtime, ObjectTemplate playerTemplate, string relayAddress, int relayPort)
    {
        var obj = new SceneObject(NetworkObjectName);
        var manager = new MyNetworkManager
        {
            lobbyPlayer = new ObjectTemplate(LobbyPlayerName, () =>
            {
                var lobby = new SceneObject(LobbyPlayerName);
                lobby.AddComponent<NetIdentity>();
                return lobby;
            }),
            PlayerTemplate = playerTemplate,
            PlayerSlots = 2,
            RelayAddress = relayAddress,
            RelayPort = relayPort,
            onServerDisconnect = runtime.Channel(MatchChannels.OnServerDisconnect),
            onOtherPlayerDisconnect = runtime.Channel(MatchChannels.OnOtherPlayerDisconnect),
            onGameStarted = runtime.Channel(MatchChannels.OnGameStarted),
            showLoading = runtime.Channel(FrontendScreens.ShowLoadingChannel),
            hideLoading = runtime.Channel(FrontendScreens.HideLoadingChannel),
            serverFatalError = runtime.Channel(MatchChannels.ServerFatalError),
            onClientStopped = runtime.Channel(MatchChannels.OnClientStopped),
            onServerPrepared = runtime.Channel(MatchChannels.OnServerPrepared),
        };
        obj.AddComponent(manager);
        obj.Listener().On(runtime, MatchChannels.Disconnect).response.AddListener(manager.OnDisconnectRequest);
        obj.DontDestroyOnLoad();
        runtime.Add(obj);
        return manager;
    }

    /// <summary>Builds the advert manager listening on the advert channel and makes it live for good; the advert service itself is the platform's.</summary>
    public static AdsManager BuildAdverts(Runtime runtime)
    {
        var obj = new SceneObject(AdvertsObjectName);
        var ads = obj.AddComponent<AdsManager>();
        ads.hideLoading = runtime.Channel(FrontendScreens.HideLoadingChannel);
        ads.errorDialog = runtime.Channel(FrontendScreens.ErrorDialogChannel);
        obj.Listener().On(runtime, MatchChannels.PlayAd).responseForSentStringAndCallbacks.AddListener(ads.ShowAd);
        obj.DontDestroyOnLoad();
        runtime.Add(obj);
        return ads;
    }
}
