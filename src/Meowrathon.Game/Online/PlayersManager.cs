using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Net;

namespace Meowrathon.Game.Online;

/// <summary>
/// The start handshake of a match: each side proves who its player is, learns and verifies the other
/// player through the backend, fetches and applies both skins, and declares itself ready; the host starts
/// the match once its records are all ready. On the host this is server part and client part at once.
/// The host's relay of identifications and readiness is here; proving and checking identities is in
/// PlayersManager.Identity.cs, dressing the players in PlayersManager.Skins.cs.
/// </summary>
public sealed partial class PlayersManager : BaseNetworkComponent
{
    /// <summary>Reason given when both sides of a match are signed in to the same account.</summary>
    public const string SameAccountMessage = "Both players are signed in to the same account. Sign in with another account on one of the two devices and try again.";

    /// <summary>The skins-ready channel: every player is verified and dressed.</summary>
    public Channel? GameReady { get; set; }

    /// <summary>Raised when this side cannot obtain its own identity key: the match is to be left.</summary>
    public Channel? ExitMatch { get; set; }

    /// <summary>Carries one player's skin to the characters.</summary>
    public Channel<PlayerSkin>? OnSkinData { get; set; }

    /// <summary>Raised when the match cannot go on (two devices of one account).</summary>
    public Channel<MatchFailure>? MatchFailed { get; set; }

    /// <summary>The scene's player records; set by the builder.</summary>
    public PlayerDataRepository? Repository { get; set; }

    /// <summary>The backend client the identities and skins come from; set by the builder.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }

    // Server part: the player id each connection identified itself with, so a ready message can only speak for its sender.
    private readonly Dictionary<NetConnection, string> _identified = new();
    private readonly Dictionary<NetConnection, PlayerIdentificationData> _identifications = new();
    private readonly NetworkCall0 _rpcAllSkinsReady;
    private NetworkManager? _serverSession;
    private NetworkManager? _clientSession;
    private bool _failedSameAccount;

    /// <summary>Registers the client call.</summary>
    public PlayersManager() => _rpcAllSkinsReady = RegisterClientCall("RpcAllSkinsReady", RpcAllSkinsReady);

    /// <summary>
    /// Host: a connection's identification goes to every client with the sender's character filled in. A
    /// client part that has not identified itself yet may not be listening; it gets the identifications it
    /// missed as soon as it identifies, so every side hears every other side exactly once.
    /// </summary>
    public void OnServerPlayerData(NetConnection conn, PlayerIdentificationData message)
    {
        if (_serverSession == null)
        {
            return;
        }

        message.NetworkId = conn.PlayerObject?.NetId ?? 0;
        bool first = !_identified.ContainsKey(conn);
        _identified[conn] = message.PlayerId;
        _identifications[conn] = message;
        foreach (var other in _serverSession.Server.Connections)
        {
            if (other == conn || _identified.ContainsKey(other))
            {
                other.Send(message);
            }
        }

        if (first)
        {
            foreach (var (other, earlier) in _identifications)
            {
                if (other != conn)
                {
                    conn.Send(earlier);
                }
            }
        }
    }

    /// <summary>Client: the other player's identification (or this side's own, echoed by the host).</summary>
    public void OnPlayerData(NetConnection conn, PlayerIdentificationData message)
    {
        if (Repository == null)
        {
            return;
        }

        var local = Repository.GetLocalPlayer();
        if (local != null && message.PlayerId == local.Id)
        {
            if (message.NetworkId != 0 && local.NetId != 0 && message.NetworkId != local.NetId)
            {
                // Not our echo: another character speaks with our account.
                FailSameAccount();
            }

            return;
        }

        Repository.AddOrUpdatePlayer(message.PlayerId, message.NetworkId, false);
        VerifyIdentity(message.PlayerId, message.Secret);
    }

    /// <summary>Host: a side's ready message; the match starts when the host's records are all ready.</summary>
    public void OnPlayerReady(NetConnection conn, PlayerReadyData message)
    {
        if (Repository == null)
        {
            return;
        }

        if (!_identified.TryGetValue(conn, out var sender) || sender != message.Id)
        {
            // A ready message may only speak for the player its connection identified as.
            LogWarning($"Ready message for '{message.Id}' from {conn} ignored: that connection identified as '{sender}'.");
            return;
        }

        Repository.AddPlayerIfNotFound(message.Id, message.Ready);
        if (Repository.AreAllPlayersReady())
        {
            GameReady?.Raise();
            _rpcAllSkinsReady.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void OnStartServer()
    {
        _serverSession = NetworkManager;
        _identified.Clear();
        _identifications.Clear();
        if (_serverSession == null)
        {
            return;
        }

        if (_serverSession.LocalOnly)
        {
            // A session hosted alone (the continuation) has no other player, whatever the last one had.
            Repository?.RemoveRemotePlayers();
        }

        _serverSession.Server.RegisterHandler<PlayerReadyData>(OnPlayerReady, requireAuthentication: true);
        _serverSession.Server.RegisterHandler<PlayerIdentificationData>(OnServerPlayerData, requireAuthentication: true);
    }

    /// <inheritdoc />
    protected override void OnStartClient()
    {
        _clientSession = NetworkManager;
        _clientSession?.Client.RegisterHandler<PlayerIdentificationData>(OnPlayerData, requireAuthentication: true);
        GetSecretKey();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Every handler goes with the component: a message arriving after the scene ended finds nobody.
        if (_serverSession != null)
        {
            _serverSession.Server?.UnregisterHandler<PlayerReadyData>();
            _serverSession.Server?.UnregisterHandler<PlayerIdentificationData>();
        }

        _clientSession?.Client?.UnregisterHandler<PlayerIdentificationData>();
    }

    private void RpcAllSkinsReady()
    {
        if (NetworkManager is not { IsClientActive: true })
        {
            LogError("RPC RpcAllSkinsReady called on server.");
            return;
        }

        GameReady?.Raise();
    }

    private void SendReady()
    {
        var local = Repository?.GetLocalPlayer();
        _clientSession?.Client.Send(new PlayerReadyData { Id = local?.Id ?? string.Empty, Ready = true });
    }

    private void FailSameAccount()
    {
        if (_failedSameAccount)
        {
            return;
        }

        _failedSameAccount = true;
        LogError("The other player is signed in to this player's own account.");
        MatchFailed?.Raise(new MatchFailure(SameAccountMessage));
    }

    private uint OwnCharacterNetId()
    {
        var session = _clientSession;
        if (session == null || !session.IsClientActive)
        {
            return 0;
        }

        foreach (var id in session.ClientObjects.Values)
        {
            if (id.IsLocalPlayer && !id.IsDestroyed)
            {
                return id.NetId;
            }
        }

        return 0;
    }
}
