using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Net;

namespace Meowrathon.Game.Match;

/// <summary>
/// The match session on each side: it picks the map and carries it to the joining side, begins the match
/// once both players are dressed, runs the play clock and speed ramp on the network clock, relays a death
/// so that both sides finish together, and ends the match with its panel, bookings and rewards.
/// </summary>
public sealed partial class GameManager : BaseNetworkComponent
{
    /// <summary>The one live instance.</summary>
    public static GameManager? singleton;

    /// <summary>Current speed factor of the world; scrolling objects multiply their base speed by it.</summary>
    public double speedMultiplier = 1.0;

    /// <summary>The end-of-match panel.</summary>
    public SceneObject? endGameUI;

    /// <summary>The panel's title.</summary>
    public Text? title;

    /// <summary>The panel's description.</summary>
    public Text? description;

    /// <summary>The panel's coin figure.</summary>
    public Text? coinAmount;

    /// <summary>The panel's reward button (continue or bonus coins).</summary>
    public Button? rewardButton;

    /// <summary>The panel's main-menu button.</summary>
    public Button? mainMenuButton;

    /// <summary>Leaves the match for the main menu.</summary>
    public GameEvent? disconnect;

    /// <summary>Fades the full-screen loading overlay in.</summary>
    public GameEvent? showLoading;

    /// <summary>Fades the lighter loading overlay in.</summary>
    public GameEvent? showSoftLoading;

    /// <summary>Hides the loading overlays.</summary>
    public GameEvent? hideLoading;

    /// <summary>Refills the local character's health.</summary>
    public GameEvent? restoreHealth;

    /// <summary>Play resumes after the continuation.</summary>
    public GameEvent? gameResumed;

    /// <summary>Object id of the local player's character.</summary>
    public int localPlayerId;

    /// <summary>Plays an advert.</summary>
    public GameEvent? playAd;

    /// <summary>The match begins for every listener.</summary>
    public GameEvent? gameReady;

    /// <summary>The local character cannot be hurt.</summary>
    public GameEvent? activateInvulnerability;

    /// <summary>The local character can be hurt again.</summary>
    public GameEvent? disableInvulnerability;

    /// <summary>Ceiling of <see cref="speedMultiplier"/>.</summary>
    public double maxSpeedMultiplier;

    /// <summary>Growth of <see cref="speedMultiplier"/> per second of play.</summary>
    public double speedMultiplierFactor;

    /// <summary>Holds the panel's buttons.</summary>
    public HorizontalLayoutGroup? buttonsContainer;

    /// <summary>Coins of the match as first booked.</summary>
    public GuardedInt partialCoinCount = 0;

    /// <summary>The winner has continued alone after an advert.</summary>
    public GuardedBool hasContinued = false;

    /// <summary>The bonus-coin reward was granted.</summary>
    public GuardedBool hasBoostedCoins = false;

    /// <summary>A death has ended the match.</summary>
    public GuardedBool someoneHasDied = false;

    /// <summary>This side has started as a client and applied the map.</summary>
    public bool clientReady;

    /// <summary>The play clock runs.</summary>
    public bool playing = true;

    /// <summary>Seconds of play on the network clock.</summary>
    public double accumulatedTime;

    /// <summary>Network-clock reading at the previous frame of play.</summary>
    public double prevTime;

    /// <summary>The ready sequence has run for the current start.</summary>
    public bool gameInitialised;

    /// <summary>Reads the network clock; the session's clock unless a test drives its own.</summary>
    internal Func<double>? networkTime;

    private readonly ReplicatedVar<string?> _mapName;
    private NetworkManager? _clientSession;
    private NetworkManager? _serverSession;

    /// <summary>Declares the replicated map name.</summary>
    public GameManager() => _mapName = Replicated<string?>(null);

    /// <summary>The chosen map's name; replicated from the host.</summary>
    public string? mapName
    {
        get => _mapName.Value;
        set => _mapName.Value = value;
    }

    /// <summary>
    /// The skins-ready channel: on the host, or on a client that has its map, the match begins now;
    /// otherwise it begins at the first frame end after the map arrives.
    /// </summary>
    public void OnSkinsReady()
    {
        Log("On skins ready");
        if (IsServer || clientReady)
        {
            GameReady();
            return;
        }

        StartRoutine(WaitForMap());
    }

    /// <summary>Begins the match, once per start: the overlay goes, the match-ready channel is raised and the level's music starts.</summary>
    public void GameReady()
    {
        if (gameInitialised)
        {
            return;
        }

        gameInitialised = true;
        Log("Game ready");
        hideLoading?.Raise();
        gameReady?.Raise();
        string map = MapManager.singleton?.currentlySelectedMap?.name ?? mapName ?? string.Empty;
        if (!hasContinued)
        {
            var audio = AudioEngine.Of(Runtime);
            audio.SetState("Level", map);
            audio.PostEvent("LevelStarted", SceneObject);
        }

        Runtime.Events.Write("matchReady", new { map, continued = (bool)hasContinued, localOnly = Session?.LocalOnly ?? false });
        MatchStarted();
    }

    /// <summary>The local character announced its object id.</summary>
    public void InitLocalPlayerId(int id) => localPlayerId = id;

    /// <summary>Starts the play clock from the network clock's current reading.</summary>
    public void StartPlaytime()
    {
        playing = true;
        prevTime = NetworkTime();
    }

    /// <summary>Stops the play clock; the speed stays where it is.</summary>
    public void StopPlaytime() => playing = false;

    /// <inheritdoc />
    protected override void Start()
    {
        if (singleton != null && singleton != this && !singleton.IsDestroyed && singleton.SceneObject.Runtime == SceneObject.Runtime)
        {
            Destroy(SceneObject);
            return;
        }

        singleton = this;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!playing)
        {
            return;
        }

        double now = NetworkTime();
        double step = prevTime == 0.0 ? now : now - prevTime;
        accumulatedTime += step;
        prevTime = now;
        if (speedMultiplier < maxSpeedMultiplier)
        {
            speedMultiplier = Math.Min(maxSpeedMultiplier, 1.0 + (accumulatedTime * speedMultiplierFactor));
        }
    }

    /// <inheritdoc />
    protected override void OnStartServer()
    {
        _serverSession = NetworkManager;
        var maps = MapManager.singleton;
        if (mapName == null)
        {
            maps?.SelectRandomMap();
        }

        if (mapName == null && maps?.currentlySelectedMap == null)
        {
            LogError("No map to play: the map manager has none selected.");
            return;
        }

        mapName ??= maps!.currentlySelectedMap!.name;
    }

    /// <inheritdoc />
    protected override void OnStartClient()
    {
        _clientSession = NetworkManager;
        if (_clientSession == null)
        {
            return;
        }

        _clientSession.Client.RegisterHandler<RemotePlayerDeath>(OnRemotePlayerDeath, requireAuthentication: true);
        _clientSession.Server.RegisterHandler<RemotePlayerDeath>(OnServerRemovePlayerDeath, requireAuthentication: true);
        FindScoreRepository();
        MapManager.singleton?.SetMapByName(mapName);
        clientReady = true;
        WatchTheStart();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Both handlers go with the scene, so a late death message finds nobody rather than a dead session.
        var session = _clientSession ?? _serverSession;
        session?.Client?.UnregisterHandler<RemotePlayerDeath>();
        session?.Server?.UnregisterHandler<RemotePlayerDeath>();

        if (singleton == this)
        {
            singleton = null;
        }
    }

    private NetworkManager? Session => _clientSession ?? _serverSession ?? (IsAttached && SceneObject.Runtime != null ? Runtime.Modules.Find<NetworkManager>() : null);

    private double NetworkTime() => networkTime?.Invoke() ?? Session?.Clock.Time ?? 0.0;

    private IEnumerator WaitForMap()
    {
        Log("Wait for map");
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (clientReady)
            {
                GameReady();
                yield break;
            }
        }
    }
}
