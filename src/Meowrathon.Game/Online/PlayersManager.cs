using System.Collections;
using System.Text.Json;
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
/// </summary>
public sealed class PlayersManager : BaseNetworkComponent
{
    /// <summary>Reason given when both sides of a match are signed in to the same account.</summary>
    public const string SameAccountMessage = "Both players are signed in to the same account. Sign in with another account on one of the two devices and try again.";

    /// <summary>The skins-ready channel: every player is verified and dressed.</summary>
    public GameEvent? GameReady { get; set; }

    /// <summary>Raised when this side cannot obtain its own identity key: the match is to be left.</summary>
    public GameEvent? ExitMatch { get; set; }

    /// <summary>Carries one player's skin to the characters: <c>objectId</c> = net id, <c>sentString</c> = the skin as JSON.</summary>
    public GameEvent? OnSkinData { get; set; }

    /// <summary>Raised when the match cannot go on for a reason given in <c>sentString</c> (two devices of one account).</summary>
    public GameEvent? MatchFailed { get; set; }

    /// <summary>The scene's repository, found when the client part starts.</summary>
    public PlayerDataRepository? Repository { get; set; }

    // Server part: the player id each connection identified itself with, so a ready message can only speak for its sender.
    private readonly Dictionary<NetConnection, string> _identified = new();
    private readonly Dictionary<NetConnection, PlayerIdentificationData> _identifications = new();
    private readonly NetworkCall0 _rpcAllSkinsReady;
    private NetworkManager? _serverSession;
    private NetworkManager? _clientSession;
    private bool _failedSameAccount;

    /// <summary>Registers the client call.</summary>
    public PlayersManager() => _rpcAllSkinsReady = RegisterClientCall("RpcAllSkinsReady", RpcAllSkinsReady);

    /// <summary>The identification one side sends through the host: its backend player id, its character and its identity key.</summary>
    public sealed class PlayerIdentificationData : INetMessage
    {
        /// <summary>The sender's backend player id.</summary>
        public string PlayerId { get; set; } = string.Empty;

        /// <summary>Net id of the sender's character; 0 from the sender, filled in by the host.</summary>
        public uint NetworkId { get; set; }

        /// <summary>The sender's identity key.</summary>
        public string Secret { get; set; } = string.Empty;

        /// <inheritdoc />
        public void Serialize(NetWriter writer)
        {
            writer.WriteString(PlayerId);
            writer.WritePackedUInt32(NetworkId);
            writer.WriteString(Secret);
        }

        /// <inheritdoc />
        public void Deserialize(NetReader reader)
        {
            PlayerId = reader.ReadString() ?? string.Empty;
            NetworkId = reader.ReadPackedUInt32();
            Secret = reader.ReadString() ?? string.Empty;
        }
    }

    /// <summary>A side declares that it has dressed every player it could.</summary>
    public sealed class PlayerReadyData : INetMessage
    {
        /// <summary>The sender's backend player id.</summary>
        public string Id { get; set; } = string.Empty;

        /// <summary>The ready flag.</summary>
        public bool Ready { get; set; }

        /// <inheritdoc />
        public void Serialize(NetWriter writer)
        {
            writer.WriteString(Id);
            writer.WriteBool(Ready);
        }

        /// <inheritdoc />
        public void Deserialize(NetReader reader)
        {
            Id = reader.ReadString() ?? string.Empty;
            Ready = reader.ReadBool();
        }
    }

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

    /// <summary>Loads a player's skin from the backend and sets it up.</summary>
    public void LoadSkinData(string playerId)
    {
        ServerFunction.Run(this, "getSkin", new { playerId }, result =>
        {
            var record = Repository?.GetPlayerById(playerId);
            if (!ServerFunction.TryReadRecord<PlayerData.SkinData>(result, "skinData", out var skin) || string.IsNullOrEmpty(skin.Body) || record == null)
            {
                LogError("Unreadable skin for player " + playerId + ": " + result.GetRawText());
                SkinFailed(playerId);
                return;
            }

            record.Skin = skin;
            SetupPlayerSkin(playerId);
        }, _ => SkinFailed(playerId));
    }

    /// <summary>Dresses a player's character on this side and, when every record is ready, declares this side ready.</summary>
    public void SetupPlayerSkin(string playerId)
    {
        var record = Repository?.GetPlayerById(playerId);
        if (record == null)
        {
            return;
        }

        if (OnSkinData != null)
        {
            OnSkinData.ObjectId = (int)record.NetId;
            OnSkinData.SentString = EngineJson.ToJson(record.Skin ?? new PlayerData.SkinData());
            OnSkinData.Raise();
        }

        Log("Player skins ready: " + playerId);
        record.IsReady = true;
        if (Repository!.AreAllPlayersReady())
        {
            SendReady();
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
            FindRepository()?.RemoveRemotePlayers();
        }

        _serverSession.Server.RegisterHandler<PlayerReadyData>(OnPlayerReady, requireAuthentication: true);
        _serverSession.Server.RegisterHandler<PlayerIdentificationData>(OnServerPlayerData, requireAuthentication: true);
    }

    /// <inheritdoc />
    protected override void OnStartClient()
    {
        _clientSession = NetworkManager;
        Repository = FindRepository();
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

    private void GetSecretKey()
    {
        ServerFunction.Run(this, "getSecretKey", null, result =>
        {
            string? key = ServerFunction.StringMember(result, "key");
            string? playerId = ServerFunction.StringMember(result, "playerId");
            if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(playerId))
            {
                // The answer may hold a key after all: name what is missing, never what came.
                LogError($"Unreadable identity key answer: {(key == null ? "no key" : "a key")}, {(playerId == null ? "no player id" : "a player id")}");
                OwnIdentityFailed();
                return;
            }

            RetryCount = 0;
            StartRoutine(RecordOwnIdentity(playerId, key));
        }, _ => OwnIdentityFailed());
    }

    private IEnumerator RecordOwnIdentity(string playerId, string key)
    {
        // The answer can beat our own character to this client; its net id is what dresses it.
        uint own;
        while ((own = OwnCharacterNetId()) == 0)
        {
            yield return null;
        }

        var known = Repository?.GetPlayerById(playerId);
        bool sameAccount = known is { IsLocal: false } && known.NetId != own;
        if (sameAccount)
        {
            FailSameAccount();
        }
        else
        {
            Repository?.AddOrUpdatePlayer(playerId, own, true);
            LoadSkinData(playerId);
        }

        // Sent either way: with one account on both sides, this is how the other side finds out too.
        _clientSession?.Client.Send(new PlayerIdentificationData { PlayerId = playerId, Secret = key });
    }

    private void OwnIdentityFailed()
    {
        if (RetryCount >= RetryLimit)
        {
            RetryCount = 0;
            ExitMatch?.Raise();
            return;
        }

        RetryCount++;
        GetSecretKey();
    }

    private void VerifyIdentity(string playerId, string secretKey)
    {
        ServerFunction.Run(this, "verifyIdentity", new { playerId, secretKey }, result =>
        {
            if (result.ValueKind == JsonValueKind.Object && result.TryGetProperty("success", out var s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                if (!s.GetBoolean())
                {
                    // Rejected: never confirmed, never dressed, and this side withholds its readiness.
                    return;
                }

                var remote = Repository?.GetPlayerById(playerId);
                if (remote != null)
                {
                    remote.Confirmed = true;
                    LoadSkinData(remote.Id);
                }

                return;
            }

            VerifyFailed(playerId, secretKey, "unreadable answer " + result.GetRawText());
        }, error => VerifyFailed(playerId, secretKey, error.ToString()));
    }

    private void VerifyFailed(string playerId, string secretKey, string report)
    {
        Log("Error while verifying player " + report);
        if (RetryCount < RetryLimit)
        {
            RetryCount++;
            VerifyIdentity(playerId, secretKey);
            return;
        }

        RetryCount = 0;
        SendReady();
    }

    private void SkinFailed(string playerId)
    {
        if (RetryCount < RetryLimit)
        {
            RetryCount++;
            LoadSkinData(playerId);
            return;
        }

        RetryCount = 0;
        SendReady();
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
        if (MatchFailed != null)
        {
            MatchFailed.SentString = SameAccountMessage;
            MatchFailed.Raise();
        }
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

    private PlayerDataRepository? FindRepository() => Repository != null && !Repository.IsDestroyed ? Repository : Runtime.FindObjectOfType<PlayerDataRepository>();
}
