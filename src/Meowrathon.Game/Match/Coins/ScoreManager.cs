using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Coins;

/// <summary>
/// Coin pickups, decided by the host. The local cat's touch removes and counts the coin at once and
/// reports it; the other cat's touch in this world changes nothing here. The host credits each coin to
/// the first report it hears and sends that decision to every peer, which removes the coin and, where it
/// had counted the coin for the other cat, moves it over. When the match ends the host sends its tally,
/// which both peers take as the result, so they agree on both counts.
/// </summary>
public sealed class ScoreManager : NetworkComponent
{
    // Coins a long match makes (a few hundred): the tables of coin ids start at this size, so that they do
    // not grow, copying themselves, while the match runs.
    private const int MatchCoins = 512;

    // Host: the coins created in this world, who each went to, and the coins of each cat, by net id.
    private readonly HashSet<PickupId> _created = new(MatchCoins);
    private readonly Dictionary<PickupId, uint> _decided = new(MatchCoins);
    private readonly Dictionary<uint, int> _hostCounts = new();
    private bool _booksClosed;

    // This peer: whom it counts each coin for (object ids of its own copies of the cats).
    private readonly Dictionary<PickupId, int> _countedFor = new(MatchCoins);
    private NetworkManager? _serverSide;
    private NetworkManager? _clientSide;

    /// <summary>Raised with the id of a coin to remove.</summary>
    public Channel<CoinRemoval>? DestroyCoin { get; set; }

    /// <summary>Coin ids this peer has already counted or refused.</summary>
    public HashSet<PickupId> HandledCoins { get; set; } = new(MatchCoins);

    /// <summary>The per-player counts; set by the builder.</summary>
    public ScoreRepository? Repository { get; set; }

    /// <summary>The game's network session, for the reports of a scene object not spawned by one; set by the builder.</summary>
    public NetworkManager? Session { get; set; }

    /// <summary>True once the host's final tally of the match has reached this peer.</summary>
    public bool TallyReceived { get; private set; }

    /// <summary>A coin was touched in this peer's world.</summary>
    public void OnCoinPickedUp(CoinTouch touch)
    {
        var session = CurrentSession;
        var local = session?.LocalPlayer;
        if (local == null || local.SceneObject.InstanceId != touch.PlayerId)
        {
            // The other cat's copy touched it here: only the host's decision takes the coin.
            return;
        }

        bool claim = (Repository?.ShouldCount ?? true) && !HandledCoins.Contains(touch.CoinId);
        HandleCoinData(touch.PlayerId, touch.CoinId, true);
        AudioEngine.Of(Runtime).PostEvent(MatchSounds.CoinPickedUp, SceneObject);
        if (!claim || session?.Client is not { } client)
        {
            // After the end of the match a coin is only removed; nothing is claimed for it.
            return;
        }

        client.Send(new CoinPickupData { NetId = local.NetId, CoinId = touch.CoinId });
    }

    /// <summary>A coin was created in this world; on the host only such coins can be reported.</summary>
    public void OnCoinCreated(CoinCreation coin) => _created.Add(coin.CoinId);

    /// <summary>Host: a peer reports its own cat's pickup; the first report of a coin decides whose it is.</summary>
    public void OnServerCoinPickedUp(NetConnection connection, CoinPickupData msg)
    {
        // A peer speaks for its own cat only; the cat is the connection's, whatever the report says.
        uint reporter = connection.PlayerObject?.NetId ?? 0;
        if (reporter == 0 || msg.NetId != reporter)
        {
            LogWarning("Coin report refused from " + connection + ": cat " + msg.NetId + " is not its own.");
            return;
        }

        if (!_created.Contains(msg.CoinId))
        {
            // Only coins this world made can be taken; the host's world makes every coin of the match.
            LogWarning("Coin report refused from " + connection + ": no coin " + msg.CoinId + " was made here.");
            return;
        }

        if (_booksClosed || !_decided.TryAdd(msg.CoinId, reporter))
        {
            // Decided already (its decision is on its way to every peer), or reported after the end.
            return;
        }

        _hostCounts[reporter] = _hostCounts.GetValueOrDefault(reporter) + 1;
        CurrentSession?.Server?.SendToAll(msg);
    }

    /// <summary>Client side: the host's decision for a coin.</summary>
    public void OnClientCoinPickedUp(NetConnection connection, CoinPickupData msg)
    {
        int winner = LocalObjectOf(msg.NetId);
        DestroyCoin?.Raise(new CoinRemoval(msg.CoinId));
        if (winner == 0)
        {
            LogWarning("Coin " + msg.CoinId + " went to cat " + msg.NetId + ", which this side does not know.");
            HandledCoins.Add(msg.CoinId);
            return;
        }

        if (_countedFor.TryGetValue(msg.CoinId, out int counted))
        {
            if (counted != winner)
            {
                // This side counted it for the other cat, whose touch the host heard second.
                Repository?.MovePlayerCoin(counted, winner);
                _countedFor[msg.CoinId] = winner;
            }

            return;
        }

        HandleCoinData(winner, msg.CoinId, false);
    }

    /// <summary>Client side: the host's final tally; both cats' counts become its figures.</summary>
    public void OnClientCoinTally(NetConnection connection, CoinTally tally)
    {
        foreach (var (netId, coins) in tally.Entries)
        {
            int cat = LocalObjectOf(netId);
            if (cat != 0)
            {
                Repository?.SetPlayerCoins(cat, Math.Max(0, coins));
            }
        }

        TallyReceived = true;
    }

    /// <summary>
    /// Host: the match has ended: later reports are refused, and every peer gets the tally of what was
    /// decided, after every decision before it on the same ordered channel.
    /// </summary>
    public void CloseBooks()
    {
        var server = CurrentSession?.Server;
        if (_booksClosed || server == null || !server.Active)
        {
            return;
        }

        _booksClosed = true;
        var tally = new CoinTally();
        foreach (var conn in server.Connections)
        {
            if (conn.PlayerObject is { NetId: not 0 } cat && tally.Entries.Count < CoinTally.MaxEntries)
            {
                tally.Entries.Add((cat.NetId, _hostCounts.GetValueOrDefault(cat.NetId)));
            }
        }

        server.SendToAll(tally);
    }

    /// <summary>Removes the coin if asked, and counts it for the given cat unless this peer has already handled it.</summary>
    public void HandleCoinData(int playerId, PickupId coinId, bool shouldDestroyCoin)
    {
        if (shouldDestroyCoin)
        {
            DestroyCoin?.Raise(new CoinRemoval(coinId));
        }

        if (!HandledCoins.Add(coinId))
        {
            return;
        }

        if (Repository is { ShouldCount: true })
        {
            _countedFor[coinId] = playerId;
        }

        Repository?.IncrementPlayerCoins(playerId);
    }

    /// <inheritdoc />
    protected override void OnStartServer()
    {
        _serverSide = NetworkManager;
        _booksClosed = false;
        _decided.Clear();
        _hostCounts.Clear();
        _serverSide?.Server.RegisterHandler<CoinPickupData>(OnServerCoinPickedUp, requireAuthentication: true);
    }

    /// <inheritdoc />
    protected override void OnStartClient()
    {
        _clientSide = NetworkManager;
        TallyReceived = false;
        _clientSide?.Client.RegisterHandler<CoinPickupData>(OnClientCoinPickedUp, requireAuthentication: true);
        _clientSide?.Client.RegisterHandler<CoinTally>(OnClientCoinTally, requireAuthentication: true);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _serverSide?.Server?.UnregisterHandler<CoinPickupData>();
        _clientSide?.Client?.UnregisterHandler<CoinPickupData>();
        _clientSide?.Client?.UnregisterHandler<CoinTally>();
    }

    private NetworkManager? CurrentSession => NetworkManager ?? Session;

    /// <summary>This side's object id of the cat with net id <paramref name="netId"/>, or 0 when this side has no such cat.</summary>
    private int LocalObjectOf(uint netId)
    {
        var session = CurrentSession;
        if (netId == 0 || session == null)
        {
            return 0;
        }

        if (session.LocalPlayer is { } local && local.NetId == netId)
        {
            return local.SceneObject.InstanceId;
        }

        return session.TryGetIdentity(netId, out var cat) && !cat.IsDestroyed ? cat.SceneObject.InstanceId : 0;
    }
}
