using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Store.Adverts;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Session;

/// <summary>
/// The match session on each side: it picks the map and carries it to the joining side, begins the match
/// once both players are dressed, runs the play clock and speed ramp on the network clock, relays a death
/// so that both sides finish together, and ends the match with its panel, bookings and rewards.
/// </summary>
public sealed partial class GameManager : BaseNetworkComponent
{
    /// <summary>The game's match speed, which this session sets while it runs; set by the builder.</summary>
    public MatchSpeed? Speed { get; set; }

    /// <summary>The game's maps and the one selected; set by the builder.</summary>
    public MapManager? Maps { get; set; }

    /// <summary>The game's network session, until the match's own sides have started on it; set by the builder.</summary>
    public NetworkManager? Session { get; set; }

    /// <summary>Current speed factor of the world; scrolling objects multiply their base speed by it.</summary>
    public double SpeedMultiplier { get; set; } = 1.0;

    /// <summary>The end-of-match panel.</summary>
    public SceneObject? EndGameUI { get; set; }

    /// <summary>The panel's title.</summary>
    public Text? Title { get; set; }

    /// <summary>The panel's description.</summary>
    public Text? Description { get; set; }

    /// <summary>The panel's coin figure.</summary>
    public Text? CoinAmount { get; set; }

    /// <summary>The panel's reward button (continue or bonus coins).</summary>
    public Button? RewardButton { get; set; }

    /// <summary>The panel's main-menu button.</summary>
    public Button? MainMenuButton { get; set; }

    /// <summary>Leaves the match for the main menu.</summary>
    public Channel? Disconnect { get; set; }

    /// <summary>Fades the full-screen loading overlay in.</summary>
    public Channel? ShowLoading { get; set; }

    /// <summary>Fades the lighter loading overlay in.</summary>
    public Channel? ShowSoftLoading { get; set; }

    /// <summary>Hides the loading overlays.</summary>
    public Channel? HideLoading { get; set; }

    /// <summary>Refills the local character's health.</summary>
    public Channel<HealthRefill>? RestoreHealth { get; set; }

    /// <summary>Play resumes after the continuation.</summary>
    public Channel? GameResumed { get; set; }

    /// <summary>Object id of the local player's character.</summary>
    public int LocalPlayerId { get; set; }

    /// <summary>Plays an advert.</summary>
    public Channel<AdvertRequest>? PlayAdChannel { get; set; }

    /// <summary>The match begins for every listener.</summary>
    public Channel? GameReadyChannel { get; set; }

    /// <summary>The local character cannot be hurt.</summary>
    public Channel? ActivateInvulnerability { get; set; }

    /// <summary>The local character can be hurt again.</summary>
    public Channel? DisableInvulnerability { get; set; }

    /// <summary>Ceiling of <see cref="SpeedMultiplier"/>.</summary>
    public double MaxSpeedMultiplier { get; set; }

    /// <summary>Growth of <see cref="SpeedMultiplier"/> per second of play.</summary>
    public double SpeedMultiplierFactor { get; set; }

    /// <summary>Holds the panel's buttons.</summary>
    public HorizontalLayoutGroup? ButtonsContainer { get; set; }

    /// <summary>Coins of the match as first booked.</summary>
    public Guarded<int> PartialCoinCount { get; set; } = 0;

    /// <summary>The winner has continued alone after an advert.</summary>
    public Guarded<bool> HasContinued { get; set; } = false;

    /// <summary>The bonus-coin reward was granted.</summary>
    public Guarded<bool> HasBoostedCoins { get; set; } = false;

    /// <summary>A death has ended the match.</summary>
    public Guarded<bool> SomeoneHasDied { get; set; } = false;

    /// <summary>This side has started as a client and applied the map.</summary>
    public bool ClientReady { get; set; }

    /// <summary>The play clock runs.</summary>
    public bool Playing { get; set; } = true;

    /// <summary>Seconds of play on the network clock.</summary>
    public double AccumulatedTime { get; set; }

    /// <summary>Network-clock reading at the previous frame of play.</summary>
    public double PrevTime { get; set; }

    /// <summary>The ready sequence has run for the current start.</summary>
    public bool GameInitialised { get; set; }

    /// <summary>Reads the network clock; the session's clock unless a test drives its own.</summary>
    internal Func<double>? NetworkClock;

    private readonly ReplicatedVar<string?> _mapName;
    private NetworkManager? _clientSession;
    private NetworkManager? _serverSession;

    /// <summary>Declares the replicated map name.</summary>
    public GameManager()
    {
        _mapName = Replicated<string?>(null);
        RegisterSeatCalls();
    }

    /// <summary>The chosen map's name; replicated from the host.</summary>
    public string? MapName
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
        if (IsServer || ClientReady)
        {
            GameReady();
            return;
        }

        StartRoutine(WaitForMap());
    }

    /// <summary>Begins the match, once per start: the overlay goes, the match-ready channel is raised and the level's music starts.</summary>
    public void GameReady()
    {
        if (GameInitialised)
        {
            return;
        }

        GameInitialised = true;
        Log("Game ready");
        HideLoading?.Raise();
        GameReadyChannel?.Raise();
        string map = Maps?.CurrentlySelectedMap?.Name ?? MapName ?? string.Empty;
        if (!HasContinued)
        {
            var audio = AudioEngine.Of(Runtime);
            audio.SetState("Level", map);
            audio.PostEvent("LevelStarted", SceneObject);
        }

        Runtime.Events.Write("matchReady", new { map, continued = (bool)HasContinued, localOnly = CurrentSession?.LocalOnly ?? false });
        MatchStarted();
        if (!HasContinued)
        {
            BeginRegistration();
        }
    }

    /// <summary>The local character announced itself.</summary>
    public void InitLocalPlayerId(LocalCharacter character) => LocalPlayerId = character.ObjectId;

    /// <summary>Starts the play clock from the network clock's current reading.</summary>
    public void StartPlaytime()
    {
        Playing = true;
        PrevTime = NetworkTime();
    }

    /// <summary>Stops the play clock; the speed stays where it is.</summary>
    public void StopPlaytime() => Playing = false;

    /// <inheritdoc />
    protected override void Start()
    {
        if (Speed != null)
        {
            Speed.Session = this;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Playing)
        {
            return;
        }

        double now = NetworkTime();
        double step = PrevTime == 0.0 ? now : now - PrevTime;
        AccumulatedTime += step;
        PrevTime = now;
        if (SpeedMultiplier < MaxSpeedMultiplier)
        {
            SpeedMultiplier = Math.Min(MaxSpeedMultiplier, 1.0 + (AccumulatedTime * SpeedMultiplierFactor));
        }
    }

    /// <inheritdoc />
    protected override void OnStartServer()
    {
        _serverSession = NetworkManager;
        var maps = Maps;
        if (MapName == null)
        {
            maps?.SelectRandomMap();
        }

        if (MapName == null && maps?.CurrentlySelectedMap == null)
        {
            LogError("No map to play: the map manager has none selected.");
            return;
        }

        MapName ??= maps!.CurrentlySelectedMap!.Name;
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
        Maps?.SetMapByName(MapName);
        ClientReady = true;
        WatchTheStart();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Both handlers go with the scene, so a late death message finds nobody rather than a dead session.
        var session = _clientSession ?? _serverSession;
        session?.Client?.UnregisterHandler<RemotePlayerDeath>();
        session?.Server?.UnregisterHandler<RemotePlayerDeath>();

        if (Speed?.Session == this)
        {
            Speed.Session = null;
        }
    }

    private NetworkManager? CurrentSession => _clientSession ?? _serverSession ?? Session;

    private double NetworkTime() => NetworkClock?.Invoke() ?? CurrentSession?.Clock.Time ?? 0.0;

    private IEnumerator WaitForMap()
    {
        Log("Wait for map");
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (ClientReady)
            {
                GameReady();
                yield break;
            }
        }
    }
}
