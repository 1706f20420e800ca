using Meowrathon.Engine;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Obstacles;

/// <summary>
/// Creates the level's obstacles on the host, one after another with a random gap, at the entry line this
/// object stands on; every peer gets a networked copy. Obstacles that reach this object's trigger area at
/// the left are removed.
/// </summary>
public sealed class ObstacleManager : NetworkComponent
{
    /// <summary>Tag every obstacle template carries.</summary>
    public const string ObstacleTag = "Obstacle";

    /// <summary>Tag of the player templates, which stay registered when the obstacles change.</summary>
    public const string PlayerTag = "Player";

    /// <summary>The current map's obstacle templates.</summary>
    public List<ObjectTemplate> Obstacles { get; set; } = new();

    /// <summary>Shortest extra wait between obstacles, seconds.</summary>
    public Guarded<float> SpawnIntervalMin { get; set; } = 1.5f;

    /// <summary>Longest extra wait between obstacles, seconds.</summary>
    public Guarded<float> SpawnIntervalMax { get; set; } = 3.0f;

    /// <summary>Spawning is on.</summary>
    public Guarded<bool> SpawnObstacles { get; set; }

    /// <summary>Seconds from the last spawn to the next one.</summary>
    public Guarded<float> NextSpawnTime { get; set; } = 0f;

    /// <summary>Seconds since the last spawn.</summary>
    public Guarded<float> TimeSinceLastSpawn { get; set; } = 0f;

    /// <summary>Set after a disconnect: this peer spawns for itself.</summary>
    public Guarded<bool> IsDisconnected { get; set; }

    private const int PrewarmedPerKind = 3;
    private const int PrewarmedCoins = 30;
    private bool _emptyReported;
    private readonly ReplicatedVar<double> _startsAt;
    private ObstaclePool? _pool;

    /// <summary>Creates the spawner; the moment its first obstacle may come is shared with every peer.</summary>
    public ObstacleManager() => _startsAt = Replicated(0.0);

    /// <summary>
    /// Seconds of "Ready... Go!" between the start of the match and the first obstacle (0: none). The host takes
    /// the moment of "Go!" on the network clock when spawning is switched on; every peer reads it from
    /// <see cref="StartsAt"/>.
    /// </summary>
    public double CountdownSeconds { get; set; }

    /// <summary>The network time of "Go!": nothing is spawned before it. 0 until the host has chosen it.</summary>
    public double StartsAt
    {
        get => _startsAt.Value;
        set => _startsAt.Value = value;
    }

    /// <summary>The session's network clock (the host's time, as both peers agree on it); local seconds without a session.</summary>
    public double NetworkTime => (NetworkManager ?? Session)?.Clock.Time ?? Time.UnscaledTime;

    /// <summary>The game's maps, whose selected map's obstacles are spawned; set by the builder.</summary>
    public MapManager? Maps { get; set; }

    /// <summary>The game's network session, for a spawner not spawned by one; set by the builder.</summary>
    public NetworkManager? Session { get; set; }

    /// <summary>Takes the current map's obstacles, registers them for spawning and switches spawning on.</summary>
    public void EnableObstacles()
    {
        Obstacles.Clear();
        if (Maps?.CurrentlySelectedMap is { } map)
        {
            Obstacles.AddRange(map.Obstacles);
        }

        RegisterObstacles();
        if (IsServer || IsDisconnected || (NetworkManager ?? Session) == null)
        {
            StartsAt = CountdownSeconds > 0 ? NetworkTime + CountdownSeconds : 0;
        }

        // Three of each obstacle (more of a kind are never in view at once) and the coins of a few groups, made now.
        Pool.Prewarm(Obstacles, PrewarmedPerKind, PrewarmedCoins);
        SpawnObstacles = true;
    }

    /// <summary>Replaces the spawnable templates of an earlier map by this map's obstacles; player templates stay.</summary>
    public void RegisterObstacles()
    {
        var manager = CurrentSession;
        if (manager == null)
        {
            return;
        }

        manager.Spawnables.Unregister(t => t.Tag != PlayerTag);
        foreach (var template in Obstacles)
        {
            manager.Spawnables.Register(template, Pool);
        }
    }

    /// <summary>Spawns the next obstacle once the wait since the last one has run out.</summary>
    public void NewSpawnChecks()
    {
        if (TimeSinceLastSpawn >= NextSpawnTime)
        {
            TimeSinceLastSpawn = 0f;
            NextSpawnTime = 0f;
            SpawnNewObstacle();
        }

        TimeSinceLastSpawn = TimeSinceLastSpawn + Time.DeltaTime;
    }

    /// <summary>Creates a random obstacle of the map just beyond the right edge and draws the wait until the next.</summary>
    public void SpawnNewObstacle()
    {
        if (Obstacles.Count == 0)
        {
            if (!_emptyReported)
            {
                _emptyReported = true;
                LogError("Obstacle spawning is on but the map has no obstacles.");
            }

            return;
        }

        var random = Runtime.Random;
        var template = Obstacles[random.Range(0, Obstacles.Count)];
        var obstacle = template.GetComponent<Obstacle>();
        if (obstacle == null)
        {
            LogError($"{template} has no obstacle component.");
            return;
        }

        var here = Transform.Position;
        var position = TransformUtils.ClampToPixel(new System.Numerics.Vector3(
            here.X + obstacle.XOffset + obstacle.GetXExtent(),
            obstacle.GetYPosition(random),
            here.Z));
        var instance = Pool.Take(template, position, template.Prototype.Transform.Rotation);
        // A new obstacle rolls its coins when it starts; one entering again rolls them once it is spawned.
        var again = instance.GetComponent<CoinSpawner>() is { HasStarted: true } started ? started : null;
        var manager = CurrentSession;
        if (manager is { IsServerActive: true })
        {
            manager.Spawn(instance);
        }

        again?.RollCoinGroup();

        float width = obstacle.GetXSize();
        float speed = obstacle.GetCurrentSpeed();
        if (Runtime.Events.IsEnabled)
        {
            Runtime.Events.Write("obstacle", new { time = NetworkTime });
        }

        NextSpawnTime = (width / MathF.Abs(speed)) + random.Range((float)SpawnIntervalMin, (float)SpawnIntervalMax);
        if (Runtime.Log.Writes(LogLevel.Info))
        {
            Log("New obstacle, x: " + width + " and speed: " + speed);
            Log("Next spawn time: " + (float)NextSpawnTime);
        }
    }

    /// <summary>After a disconnect this peer keeps spawning for itself while spawning is on.</summary>
    public void OnDisconnected()
    {
        Log("Starting obstacle manager because of disconnect");
        IsDisconnected = true;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (SpawnObstacles && (IsServer || IsDisconnected) && NetworkTime >= StartsAt)
        {
            NewSpawnChecks();
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var root = other.Transform.Root.SceneObject;
        if (root.Tag != ObstacleTag || root.IsDestroyed)
        {
            return;
        }

        if (root.GetComponent<Obstacle>() is not { Enabled: true })
        {
            // Already out of the level, waiting to enter again.
            return;
        }

        var manager = CurrentSession;
        if (manager is { IsServerActive: true })
        {
            manager.Unspawn(root);
            Pool.Return(root);
        }
        else if (IsDisconnected || manager == null)
        {
            // Nobody else will remove it any more.
            Pool.Return(root);
        }
    }

    private NetworkManager? CurrentSession => NetworkManager ?? Session;

    private ObstaclePool Pool => _pool ??= new ObstaclePool(Runtime);
}
