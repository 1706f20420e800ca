using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Coins;

/// <summary>
/// Coin pickups: the local player's touch removes and counts the coin at once and tells the host, which
/// relays every report to all peers; each peer counts a coin at most once, for whoever it heard of first.
/// </summary>
public sealed class ScoreManager : NetworkComponent
{
    /// <summary>Raised with <c>sentString</c> = the id of a coin to remove.</summary>
    public GameEvent? DestroyCoin { get; set; }

    /// <summary>Coin ids this peer has already counted or refused.</summary>
    public HashSet<string> HandledCoins { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The per-player counts.</summary>
    public ScoreRepository? Repository { get; set; }

    private NetworkManager? _serverSide;
    private NetworkManager? _clientSide;

    /// <summary>A coin was touched in this peer's world.</summary>
    public void OnCoinPickedUp(string coinDataJson)
    {
        if (!EngineJson.TryFromJson<CoinPickupData>(coinDataJson, out var coin, out string? error))
        {
            LogWarning("Unreadable coin pickup: " + error);
            return;
        }

        var local = LocalPlayer;
        if (local != null && local.SceneObject.InstanceId == coin.PlayerId)
        {
            HandleCoinData(coin, true);
            AudioEngine.Of(Runtime).PostEvent(MatchSounds.CoinPickedUp, SceneObject);
            Session?.Client?.Send(coin);
        }
        else
        {
            // The other cat touched it here; the host's relay decides when it goes.
            HandleCoinData(coin, false);
        }
    }

    /// <summary>Host: a peer reports a pickup; count it here and pass it on to everybody.</summary>
    public void OnServerCoinPickedUp(NetConnection connection, CoinPickupData msg)
    {
        HandleCoinData(msg, true);
        Session?.Server?.SendToAll(msg);
    }

    /// <summary>Client side: a pickup relayed by the host.</summary>
    public void OnClientCoinPickedUp(NetConnection connection, CoinPickupData msg) => HandleCoinData(msg, true);

    /// <summary>Removes the coin if asked, and counts it for the reported player unless this peer has already handled it.</summary>
    public void HandleCoinData(CoinPickupData coinData, bool shouldDestroyCoin)
    {
        if (shouldDestroyCoin && DestroyCoin != null)
        {
            DestroyCoin.SentString = coinData.CoinId;
            DestroyCoin.Raise();
        }

        if (!HandledCoins.Add(coinData.CoinId))
        {
            return;
        }

        Repository?.IncrementPlayerCoins(coinData.PlayerId);
    }

    /// <inheritdoc />
    protected override void OnStartServer()
    {
        _serverSide = NetworkManager;
        _serverSide?.Server.RegisterHandler<CoinPickupData>(OnServerCoinPickedUp, requireAuthentication: true);
    }

    /// <inheritdoc />
    protected override void OnStartClient()
    {
        _clientSide = NetworkManager;
        _clientSide?.Client.RegisterHandler<CoinPickupData>(OnClientCoinPickedUp, requireAuthentication: true);
        Repository = Runtime.FindObjectOfType<ScoreRepository>() ?? Repository;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _serverSide?.Server?.UnregisterHandler<CoinPickupData>();
        _clientSide?.Client?.UnregisterHandler<CoinPickupData>();
    }

    private NetworkManager? Session => NetworkManager ?? Runtime.Modules.Find<NetworkManager>();

    private NetIdentity? LocalPlayer => Session?.LocalPlayer;
}
