using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>
/// Power-ups of the match: the host rolls at a fixed interval whether one drops and which kind, weighted by
/// the kinds' weights, and every peer creates it under a shared id. Claims and awards are in
/// PowerupManager.Pickup.cs, using a held power-up in PowerupManager.Use.cs.
/// </summary>
public sealed partial class PowerupManager : BaseNetworkComponent
{
    private const string CheckerRoutine = nameof(PickupGracePeriodChecker);

    // Power-ups a long match drops (one every few seconds): the tables of their ids start at this size, so
    // that they do not grow, copying themselves, while the match runs.
    private const int MatchPowerUps = 128;

    /// <summary>Seconds between two spawn rolls.</summary>
    public float SecondsBetweenChecks { get; set; }

    /// <summary>Chance per roll, in percent.</summary>
    public float ChanceToSpawnPowerUp { get; set; }

    /// <summary>Raised on the winner's peer with the awarded kind's data.</summary>
    public Channel<PowerUpData>? OnLocalPickedUp { get; set; }

    /// <summary>The effect channel.</summary>
    public Channel<HandlePowerUpData>? HandlePowerUpChannel { get; set; }

    /// <summary>The game's maps, whose selected map's kinds are offered; set by the builder.</summary>
    public MapManager? Maps { get; set; }

    /// <summary>The game's network session, for a manager not spawned by one; set by the builder.</summary>
    public NetworkManager? Session { get; set; }

    /// <summary>Seconds the host waits for competing claims; 0 awards at once and never refuses a late claim.</summary>
    public float PickupGracePeriod { get; set; }

    /// <summary>The kinds available in this session, in the map's order.</summary>
    public List<PowerUp> PowerUps { get; set; } = new();

    /// <summary>Sum of the available kinds' weights.</summary>
    public int TotalRoll { get; set; }

    /// <summary>Game time of the last spawn roll.</summary>
    public float LastCheckTime { get; set; }

    /// <summary>Spawning is on.</summary>
    public bool SpawnPowerUps { get; set; }

    /// <summary>Set after a disconnect: this peer rolls for itself.</summary>
    public bool IsDisconnected { get; set; }

    /// <summary>The power-up the local player holds.</summary>
    public PlayerPowerUpData LocalPlayer { get; set; } = new();

    /// <summary>Power-ups created on this peer and still in its world (not touched, awarded or drifted out).</summary>
    public List<PowerUp> SpawnedPowerUps { get; set; } = new(16);

    /// <summary>Ids of the uses already applied on this peer.</summary>
    public List<PickupId> HandledPowerUpIds { get; set; } = new(MatchPowerUps);

    /// <summary>The spawn line: the first edge collider of this object or its children.</summary>
    public EdgeCollider2D? SpawnCollider { get; set; }

    /// <summary>Host: the open pickup contests.</summary>
    public List<ServerPowerUpPickupEvent> PickupEvents { get; set; } = new();

    /// <summary>The local player's claim is pending.</summary>
    public bool JustPickedUp { get; set; }

    /// <summary>The network clock; the session's own clock unless a test sets another.</summary>
    public Func<double>? Clock { get; set; }

    private readonly Dictionary<PowerUp, ObjectTemplate> _templates = new();
    private readonly NetworkCall<PowerUpType, Vector3, PickupId> _rpcSpawnPowerUp;
    private readonly NetworkCall0 _targetResetJustPickedUp;
    private NetworkManager? _serverSide;
    private NetworkManager? _clientSide;

    /// <summary>Creates the manager with its client and target calls.</summary>
    public PowerupManager()
    {
        _rpcSpawnPowerUp = RegisterClientCall<PowerUpType, Vector3, PickupId>("RpcSpawnPowerUp", RpcSpawnPowerUp);
        _targetResetJustPickedUp = RegisterTargetCall("TargetRpcResetJustPickedUpTimer", ResetJustPickedUpTimer);
    }

    /// <summary>The network clock now.</summary>
    public double NetworkTime => Clock?.Invoke() ?? CurrentSession?.Clock.Time ?? 0;

    /// <summary>Rolls whether a power-up drops now, and drops one of a weighted kind if so.</summary>
    public void RollSpawn()
    {
        float r = Runtime.Random.Value;
        bool logging = Runtime.Log.Writes(LogLevel.Info);
        if (logging)
        {
            Log("Rolled: " + r + " chance to spawn: " + (ChanceToSpawnPowerUp / 100));
        }

        if (r < ChanceToSpawnPowerUp / 100)
        {
            if (logging)
            {
                Log("Spawning power up");
            }

            int roll = Runtime.Random.Range(0, TotalRoll);
            SpawnPowerUp(RolledPowerUp(roll));
        }
    }

    /// <summary>The kind whose slice of the cumulative weights holds <paramref name="roll"/>; none when no slice does.</summary>
    public PowerUp? RolledPowerUp(int roll)
    {
        int sum = 0;
        foreach (var kind in PowerUps)
        {
            if (sum <= roll && roll < sum + kind.Data.RelativeWeight)
            {
                return kind;
            }

            sum += kind.Data.RelativeWeight;
        }

        Log("Returning null");
        return null;
    }

    /// <summary>Drops <paramref name="powerUp"/>'s kind at a random point of the spawn line on every peer.</summary>
    public void SpawnPowerUp(PowerUp? powerUp)
    {
        if (powerUp == null)
        {
            return;
        }

        var line = SpawnCollider;
        float x = line != null ? Runtime.Random.Range(line.Bounds.Min.X, line.Bounds.Max.X) : Transform.Position.X;
        float y = line != null ? line.Transform.Position.Y : Transform.Position.Y;
        var position = new Vector3(x, y, 0);
        var id = PickupId.New();
        if (IsServer)
        {
            _rpcSpawnPowerUp.Invoke(powerUp.Data.Type, position, id);
        }
        else
        {
            // Without a host (after a disconnect) the power-up is this peer's alone.
            RpcSpawnPowerUp(powerUp.Data.Type, position, id);
        }
    }

    /// <summary>Client call, on every peer: creates the kind's power-up at a world position under the shared id.</summary>
    public void RpcSpawnPowerUp(PowerUpType type, Vector3 position, PickupId id)
    {
        if (PowerUps.Count == 0)
        {
            // The host can be a frame ahead of this peer's match start; the map is known by now.
            BuildKinds();
            PrewarmPool();
        }

        var kind = Kind(type);
        if (kind == null || !_templates.TryGetValue(kind, out var template))
        {
            LogWarning($"No power-up of kind {type} on this map; {id} not created.");
            return;
        }

        RememberCreated(id, type);
        if (TakePowerUp(type, template, position) is { } instance)
        {
            instance.Id = id;
            SpawnedPowerUps.Add(instance);
        }
    }

    /// <summary>After a disconnect: awards whatever is claimed at once and stops dropping power-ups.</summary>
    public void OnDisconnected()
    {
        Log("Starting powerup manager because of disconnect");
        IsDisconnected = true;
        PickupGracePeriod = 0;
        StopRoutine(CheckerRoutine);
        StartRoutine(CheckerRoutine, PickupGracePeriodChecker());
        SpawnPowerUps = false;
    }

    /// <summary>Stops the routines and unregisters the message handlers (not called by the engine).</summary>
    public void Destroy()
    {
        StopAllRoutines();
        if (_serverSide != null)
        {
            _serverSide.Server.UnregisterHandler<PowerUpUseEvent>();
            _serverSide.Server.UnregisterHandler<PowerUpPickupEvent>();
        }

        _clientSide?.Client.UnregisterHandler<PowerUpUseEvent>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var session = CurrentSession;
        if (session is { LocalOnly: true })
        {
            PickupGracePeriod = 0;
        }

        if (session != null)
        {
            _clientSide = session;
            session.Client.RegisterHandler<PowerUpUseEvent>(OnClientUsePowerUp, requireAuthentication: true);
            session.Client.RegisterHandler<ClientPowerUpPickupEvent>(OnClientPickupEvent, requireAuthentication: true);
        }

        BuildKinds();
        PrewarmPool();
        SpawnPowerUps = true;
    }

    /// <inheritdoc />
    protected override void Start() => SpawnCollider = GetComponentInChildren<EdgeCollider2D>(includeInactive: true);

    /// <inheritdoc />
    protected override void OnStartServer()
    {
        _serverSide = NetworkManager;
        if (_serverSide != null)
        {
            _serverSide.Server.RegisterHandler<PowerUpUseEvent>(OnServerUsePowerUp, requireAuthentication: true);
            _serverSide.Server.RegisterHandler<PowerUpPickupEvent>(OnServerPickupEvent, requireAuthentication: true);
        }

        StopRoutine(CheckerRoutine);
        StartRoutine(CheckerRoutine, PickupGracePeriodChecker());
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The session outlives the scene: leave no handler pointing at a destroyed manager.
        _serverSide?.Server?.UnregisterHandler<PowerUpUseEvent>();
        _serverSide?.Server?.UnregisterHandler<PowerUpPickupEvent>();
        _clientSide?.Client?.UnregisterHandler<PowerUpUseEvent>();
        _clientSide?.Client?.UnregisterHandler<ClientPowerUpPickupEvent>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!SpawnPowerUps || !(IsServer || IsDisconnected))
        {
            return;
        }

        float now = (float)Time.GameTime;
        if (now - LastCheckTime > SecondsBetweenChecks)
        {
            if (Runtime.Log.Writes(LogLevel.Info))
            {
                Log("Time: " + now + "last check time: " + LastCheckTime);
            }

            LastCheckTime = now;
            RollSpawn();
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // The left edge: power-ups that drifted out of the view go.
        if (other.GetComponent<PowerUp>() is not { } powerUp)
        {
            return;
        }

        if (SpawnedPowerUps.Remove(powerUp))
        {
            ReturnPowerUp(powerUp);
        }
        else
        {
            SceneObject.Destroy(powerUp.SceneObject);
        }
    }

    private NetworkManager? CurrentSession => NetworkManager ?? Session;

    /// <summary>The kind <paramref name="type"/> as this map offers it, or null.</summary>
    private PowerUp? Kind(PowerUpType type)
    {
        foreach (var offered in PowerUps)
        {
            if (offered.Data.Type == type)
            {
                return offered;
            }
        }

        return null;
    }

    private uint LocalNetId => CurrentSession?.LocalPlayer?.NetId ?? 0;

    private void BuildKinds()
    {
        PowerUps.Clear();
        _templates.Clear();
        TotalRoll = 0;
        var map = Maps?.CurrentlySelectedMap;
        if (map == null)
        {
            return;
        }

        bool localOnly = CurrentSession?.LocalOnly ?? false;
        foreach (var template in map.PowerUps)
        {
            var kind = template.GetComponent<PowerUp>();
            if (kind == null || !(localOnly ? kind.Data.AvailableInSinglePlayer : kind.Data.AvailableInMultiPlayer))
            {
                continue;
            }

            PowerUps.Add(kind);
            _templates[kind] = template;
            TotalRoll += kind.Data.RelativeWeight;
        }
    }
}
