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
    /// <paramref name="relayAddress"/>:<paramref name="relayPort"/>) and makes it live for good, with the
    /// chooser that asks the backend for a relay first and falls back to that one.
    /// </summary>
    public static GameNetworkManager BuildNetworkSession(GameServices game, ObjectTemplate playerTemplate, string relayAddress, int relayPort)
    {
        var runtime = game.Runtime;
        var session = game.Channels.Session;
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
            OnServerDisconnectChannel = session.OnServerDisconnect,
            OnOtherPlayerDisconnect = session.OnOtherPlayerDisconnect,
            OnGameStarted = session.OnGameStarted,
            ShowLoading = game.Channels.Frontend.ShowLoading,
            HideLoading = game.Channels.Frontend.HideLoading,
            ServerFatalError = session.ServerFatalError,
            RelayLost = session.RelayLost,
            ErrorDialog = game.Channels.Frontend.ErrorDialog,
            OnClientStopped = session.OnClientStopped,
            OnServerPreparedChannel = session.OnServerPrepared,
        };
        obj.AddComponent(manager);
        obj.Listen(session.Disconnect, manager.OnDisconnectRequest);
        obj.DontDestroyOnLoad();
        runtime.Add(obj);
        game.Session = manager;
        game.Relays = new RelayChooser(game.Backend, relayAddress, relayPort, runtime.Log);
        return manager;
    }

    /// <summary>Builds the advert manager listening on the advert channel and makes it live for good; the advert service itself is the platform's.</summary>
    public static AdsManager BuildAdverts(GameServices game)
    {
        var runtime = game.Runtime;
        var obj = new SceneObject(AdvertsObjectName);
        var ads = obj.AddComponent<AdsManager>();
        ads.Service = game.AdvertService;
        ads.State = game.Store;
        ads.HideLoading = game.Channels.Frontend.HideLoading;
        ads.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        obj.Listen(game.Channels.Store.PlayAd, ads.ShowAd);
        obj.DontDestroyOnLoad();
        runtime.Add(obj);
        game.Adverts = ads;
        return ads;
    }
}
