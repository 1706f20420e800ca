using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Game.Store.Adverts;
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
    public static GameNetworkManager BuildNetworkSession(Runtime runtime, ObjectTemplate playerTemplate, string relayAddress, int relayPort)
    {
        var obj = new SceneObject(NetworkObjectName);
        var manager = new GameNetworkManager
        {
            LobbyPlayer = new ObjectTemplate(LobbyPlayerName, () =>
            {
                var lobby = new SceneObject(LobbyPlayerName);
                lobby.AddComponent<NetIdentity>();
                return lobby;
            }),
            PlayerTemplate = playerTemplate,
            PlayerSlots = 2,
            RelayAddress = relayAddress,
            RelayPort = relayPort,
            OnServerDisconnectChannel = runtime.Channel(MatchChannels.OnServerDisconnect),
            OnOtherPlayerDisconnect = runtime.Channel(MatchChannels.OnOtherPlayerDisconnect),
            OnGameStarted = runtime.Channel(MatchChannels.OnGameStarted),
            ShowLoading = runtime.Channel(FrontendScreens.ShowLoadingChannel),
            HideLoading = runtime.Channel(FrontendScreens.HideLoadingChannel),
            ServerFatalError = runtime.Channel(MatchChannels.ServerFatalError),
            OnClientStopped = runtime.Channel(MatchChannels.OnClientStopped),
            OnServerPreparedChannel = runtime.Channel(MatchChannels.OnServerPrepared),
        };
        obj.AddComponent(manager);
        obj.Listener().On(runtime, MatchChannels.Disconnect).Response.AddListener(manager.OnDisconnectRequest);
        obj.DontDestroyOnLoad();
        runtime.Add(obj);
        return manager;
    }

    /// <summary>Builds the advert manager listening on the advert channel and makes it live for good; the advert service itself is the platform's.</summary>
    public static AdsManager BuildAdverts(Runtime runtime)
    {
        var obj = new SceneObject(AdvertsObjectName);
        var ads = obj.AddComponent<AdsManager>();
        ads.HideLoading = runtime.Channel(FrontendScreens.HideLoadingChannel);
        ads.ErrorDialog = runtime.Channel(FrontendScreens.ErrorDialogChannel);
        obj.Listener().On(runtime, MatchChannels.PlayAd).ResponseForSentStringAndCallbacks.AddListener(ads.ShowAd);
        obj.DontDestroyOnLoad();
        runtime.Add(obj);
        return ads;
    }
}
