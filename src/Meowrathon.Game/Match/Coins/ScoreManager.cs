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
    // One message reused for every report sent: it is packed the moment it is sent.
    private readonly CoinPickupData _report = new();
    private NetworkManager? _serverSide;
    private NetworkManager? _clientSide;

    /// <summary>Raised with the id of a coin to remove.</summary>
    public Channel<CoinRemoval>? DestroyCoin { get; set; }

    /// <summary>Coin ids this peer has already counted or refused.</summary>
    public HashSet<string> HandledCoins { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The per-player counts; set by the builder.</summary>
    public ScoreRepository? Repository { get; set; }

    /// <summary>The game's network session, for the reports of a scene object not spawned by one; set by the builder.</summary>
    public NetworkManager? Session { get; set; }

    /// <summary>A coin was touched in this peer's world.</summary>
    public void OnCoinPickedUp(CoinTouch touch)
    {
        var session = CurrentSession;
        var local = session?.LocalPlayer;
        if (local != null && local.SceneObject.InstanceId == touch.PlayerId)
        {
            HandleCoinData(touch.PlayerId, touch.CoinId, true);
            AudioEngine.Of(Runtime).PostEvent(MatchSounds.CoinPickedUp, SceneObject);
            _report.PlayerId = touch.PlayerId;
            _report.CoinId = touch.CoinId;
            session?.Client?.Send(_report);
        }
        else
        {
            // The other cat touched it here; the host's relay decides when it goes.
            HandleCoinData(touch.PlayerId, touch.CoinId, false);
        }
    }

    /// <summary>Host: a peer reports a pickup; count it here and pass it on to everybody.</summary>
    public void OnServerCoinPickedUp(NetConnection connection, CoinPickupData msg)
    {
        HandleCoinData(msg.PlayerId, msg.CoinId, true);
        CurrentSession?.Server?.SendToAll(msg);
    }

    /// <summary>Client side: a pickup relayed by the host.</summary>
    public void OnClientCoinPickedUp(NetConnection connection, CoinPickupData msg) => HandleCoinData(msg.PlayerId, msg.CoinId, true);

    /// <summary>Removes the coin if asked, and counts it for the reported player unless this peer has already handled it.</summary>
    public void HandleCoinData(int playerId, string coinId, bool shouldDestroyCoin)
    {
        if (shouldDestroyCoin)
        {
            DestroyCoin?.Raise(new CoinRemoval(coinId));
        }

        if (!HandledCoins.Add(coinId))
        {
            return;
        }

        Repository?.IncrementPlayerCoins(playerId);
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
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _serverSide?.Server?.UnregisterHandler<CoinPickupData>();
        _clientSide?.Client?.UnregisterHandler<CoinPickupData>();
    }

    private NetworkManager? CurrentSession => NetworkManager ?? Session;
}
