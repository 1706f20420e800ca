using System.Net.Sockets;
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Game.Online;

/// <summary>
/// The game's one network session manager: the only place that starts and ends a host or a client,
/// moves the session from "MainMenu" to "PlayScene", creates the player characters and turns the
/// session's connection events into channels for the rest of the game.
/// </summary>
public class GameNetworkManager : RelayNetworkManager
{
    /// <summary>Name of the main menu scene.</summary>
    public const string MainMenuScene = "MainMenu";

    /// <summary>Name of the match scene.</summary>
    public const string PlayScene = "PlayScene";

    /// <summary>The networked object that stands for a connected player in the main menu scene.</summary>
    public ObjectTemplate? LobbyPlayer { get; set; }

    /// <summary>When true, a host starts as soon as the component is created.</summary>
    public bool TestMode { get; set; }

    /// <summary>Raised on a joining client when it loses the host.</summary>
    public Channel? OnServerDisconnectChannel { get; set; }

    /// <summary>Raised on the host when a connection other than its own drops.</summary>
    public Channel? OnOtherPlayerDisconnect { get; set; }

    /// <summary>Raised on a client when it is told to load the play scene.</summary>
    public Channel? OnGameStarted { get; set; }

    /// <summary>Raised before the play scene's players are created (host) or loaded (client).</summary>
    public Channel? ShowLoading { get; set; }

    /// <summary>The loading screen's hide channel; the match session raises it when the match is ready.</summary>
    public Channel? HideLoading { get; set; }

    /// <summary>Raised when the relay under the session is lost (host or joined client).</summary>
    public Channel? RelayLost { get; set; }

    /// <summary>The error dialog, for a host start the relay refused.</summary>
    public Channel<ErrorDialogRequest>? ErrorDialog { get; set; }

    /// <summary>Raised when hosting fails for good.</summary>
    public Channel? ServerFatalError { get; set; }

    /// <summary>Raised whenever this process's client stops (also on the host).</summary>
    public Channel? OnClientStopped { get; set; }

    /// <summary>Raised when the host can be reached, with its address.</summary>
    public Channel<HostAddress>? OnServerPreparedChannel { get; set; }

    /// <summary>
    /// Asked once when a relay host start gets no allocation, before the player is told: true when it has
    /// the host registering elsewhere instead. Cleared when asked.
    /// </summary>
    public Func<RelayAllocationFailure, bool>? AllocationRetry { get; set; }

    /// <summary>True when every server connection is ready (also when there are none, or no host runs).</summary>
    public bool AllReady()
    {
        if (!IsServerActive)
        {
            return true;
        }

        foreach (var conn in Server.Connections)
        {
            if (!conn.IsReady)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Restarts the network clock, then starts a relay-registered host.</summary>
    public override void StartHost()
    {
        Clock.Restart();
        base.StartHost();
    }

    /// <summary>Restarts the network clock, then starts a local-only host (single player, continuation).</summary>
    public override void StartHostLANOnly()
    {
        Clock.Restart();
        base.StartHostLANOnly();
    }

    /// <summary>Gives every connection without a live player object a player character at the next start position.</summary>
    public void ReplaceLobbyplayers()
    {
        if (!IsServerActive)
        {
            return;
        }

        if (PlayerTemplate == null)
        {
            LogError("No player template is set; no player characters can be created.");
            return;
        }

        foreach (var conn in Server.Connections.ToList())
        {
            if (conn == null || HasLivePlayer(conn))
            {
                continue;
            }

            var start = GetStartPosition();
            var player = start != null
                ? Runtime.Instantiate(PlayerTemplate, start.Position, Quaternion.Identity)
                : Runtime.Instantiate(PlayerTemplate);
            ReplacePlayerForConnection(conn, player, keepAuthority: false);
        }
    }

    /// <summary>Ends the session now: a host stops hosting, a client drops its connection and stops.</summary>
    public void Disconnect()
    {
        Log("Disconnecting instant");
        if (IsServerActive)
        {
            StopHost();
            return;
        }

        if (IsClientActive && Client.Connection != null)
        {
            Client.Connection.Disconnect();
        }

        StopClient();
    }

    /// <summary>Leaves the match: ends the session and returns to the main menu scene.</summary>
    public void OnDisconnectRequest()
    {
        if (LocalOnly)
        {
            // A paused single-player game may have stopped time.
            Runtime.Time.TimeScale = 1;
        }

        Disconnect();
        if (Runtime.Scenes.ActiveSceneName != MainMenuScene)
        {
            Runtime.Scenes.LoadScene(MainMenuScene);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate)
        {
            return;
        }

        if (TestMode)
        {
            StartHost();
        }
    }

    /// <inheritdoc />
    protected override void RegisterSessionTemplates()
    {
        base.RegisterSessionTemplates();
        if (LobbyPlayer != null)
        {
            Spawnables.Register(LobbyPlayer);
        }
    }

    /// <inheritdoc />
    public override void OnServerReady(NetConnection conn)
    {
        base.OnServerReady(conn);
        if (HasLivePlayer(conn))
        {
            return;
        }

        if (LobbyPlayer != null)
        {
            AddPlayerForConnection(conn, Runtime.Instantiate(LobbyPlayer, Vector3.Zero, Quaternion.Identity));
        }
        else
        {
            LogError("No lobby player template is set.");
        }

        if (Runtime.Scenes.ActiveSceneName == PlayScene)
        {
            return;
        }

        if (!LocalOnly && Server.Connections.Count != PlayerSlots)
        {
            return;
        }

        ServerChangeScene(PlayScene);
    }

    /// <inheritdoc />
    public override void OnServerSceneChanged(string sceneName)
    {
        Log("On server scene changed " + sceneName);
        if (sceneName == PlayScene)
        {
            ShowLoading?.Raise();
            Log("Instantiating players");
            ReplaceLobbyplayers();
        }

        base.OnServerSceneChanged(sceneName);
    }

    /// <inheritdoc />
    public override void OnClientChangeScene(string sceneName, SceneOperation sceneOperation, bool customHandling)
    {
        if (sceneName == PlayScene)
        {
            ShowLoading?.Raise();
            OnGameStarted?.Raise();
        }

        base.OnClientChangeScene(sceneName, sceneOperation, customHandling);
    }

    /// <inheritdoc />
    public override void OnPeerLeft(NetConnection conn)
    {
        // The other player went while the path to them is fine: on the host a joiner, on a client the host.
        if (IsServerActive)
        {
            OnOtherPlayerDisconnect?.Raise();
        }
        else
        {
            OnServerDisconnectChannel?.Raise();
        }
    }

    /// <inheritdoc />
    public override void OnRelayLost(RelayLossReason reason)
    {
        LogWarning("The relay was lost: " + reason);
        RelayLost?.Raise();
        base.OnRelayLost(reason);
    }

    /// <inheritdoc />
    public override void OnRelayAllocationFailed(RelayAllocationFailure failure)
    {
        var retry = AllocationRetry;
        AllocationRetry = null;
        if (retry != null && retry(failure))
        {
            return;
        }

        if (FallBackToLocalOnly)
        {
            base.OnRelayAllocationFailed(failure);
            return;
        }

        // Online hosting never falls back to an address nobody outside can join: the player is told why.
        LogWarning("The relay gave no allocation: " + failure.Error);
        ErrorDialog?.Raise(new ErrorDialogRequest(failure.Message, string.Empty, "Close"));
        OnFatalError();
    }

    /// <inheritdoc />
    public override void OnServerDisconnect(NetConnection conn)
    {
        int own = Client.Connection?.ConnectionId ?? 0;
        base.OnServerDisconnect(conn);
        Log("Connection id : " + conn.ConnectionId + " disconnected from server. Server connection id: " + own);
    }

    /// <inheritdoc />
    public override void OnClientDisconnect(NetConnection? conn)
    {
        bool isLocalClient = IsHostClient || conn is { IsLocal: true };
        StartDelayedClientStop(conn);
        Log("Connection id : " + (conn?.ConnectionId ?? 0) + " disconnected. Is local client = " + (isLocalClient ? "True" : "False"));
    }

    /// <inheritdoc />
    public override void OnClientError(NetConnection? conn, SocketError error)
    {
        base.OnClientError(conn, error);
        Log("On client error, code: " + error);
    }

    /// <inheritdoc />
    public override void OnStopClient()
    {
        Log("On stop client");
        OnClientStopped?.Raise();
        base.OnStopClient();
    }

    /// <inheritdoc />
    public override void OnServerPrepared(string hostAddress, ushort port)
    {
        OnServerPreparedChannel?.Raise(new HostAddress(hostAddress, port));
    }

    /// <inheritdoc />
    public override void OnFatalError()
    {
        ServerFatalError?.Raise();
        StopHost();
    }

    private static bool HasLivePlayer(NetConnection conn) => conn.PlayerObject is { IsDestroyed: false } p && p.SceneObject.IsLive;
}
