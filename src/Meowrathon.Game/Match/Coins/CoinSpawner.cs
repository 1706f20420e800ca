using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Online;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Coins;

/// <summary>
/// Gives an obstacle its coin group: the host rolls whether the obstacle carries one, lays a row, a column
/// or a line along the obstacle's walkable top, and tells every peer to create the coins under shared ids.
/// </summary>
public sealed class CoinSpawner : NetworkComponent
{
    /// <summary>Group kind: a row over the surface's box.</summary>
    public const int HorizontalGroup = 0;

    /// <summary>Group kind: a column standing on the surface.</summary>
    public const int VerticalGroup = 1;

    /// <summary>Group kind: coins following the surface's contour.</summary>
    public const int ShapeGroup = 2;

    /// <summary>Name of the child that carries the walkable surface.</summary>
    public const string WalkableSurfaceChild = "WalkableSurface";

    /// <summary>Horizontal groups are allowed on this obstacle.</summary>
    public bool SupportsHorizontal { get; set; }

    /// <summary>Most coins in a horizontal group.</summary>
    public int MaxHorizontal { get; set; }

    /// <summary>Gap between neighbouring coins of a row.</summary>
    public float HorizontalPadding { get; set; }

    /// <summary>Vertical groups are allowed.</summary>
    public bool SupportsVertical { get; set; }

    /// <summary>Most coins in a vertical group.</summary>
    public int MaxVertical { get; set; }

    /// <summary>Gap below the first coin of a column and between its coins.</summary>
    public float VerticalPadding { get; set; }

    /// <summary>Shape groups are allowed.</summary>
    public bool SupportsShape { get; set; }

    /// <summary>Most coins in a shape group.</summary>
    public int MaxShape { get; set; }

    /// <summary>Gap between the coins of a shape group and their height above the surface.</summary>
    public float ShapePadding { get; set; }

    /// <summary>Extra height of a row above the top of the surface's box.</summary>
    public float FloatingOffset { get; set; }

    /// <summary>The spawn chance, loaded at start.</summary>
    public CoinProperties? Properties { get; set; }

    /// <summary>The game's waiting coins, which coin groups take and give back; set by the template.</summary>
    public CoinPool? Pool { get; set; }

    /// <summary>The coin to create.</summary>
    public ObjectTemplate? CoinTemplate { get; set; }

    /// <summary>Raised with the id of every coin this spawner creates.</summary>
    public Channel<CoinCreation>? CoinCreated { get; set; }

    /// <summary>Coins this spawner created, by coin id.</summary>
    public Dictionary<PickupId, SceneObject> SpawnedCoins { get; set; } = new();

    /// <summary>Set after a disconnect: this peer lays out coins for itself.</summary>
    public bool IsDisconnected { get; set; }

    /// <summary>The allowed group kinds.</summary>
    public List<int> GroupTypes { get; set; } = new();

    /// <summary>The edge of the walkable surface; set by the template.</summary>
    public EdgeCollider2D? ShapeCollider { get; set; }

    /// <summary>The box of the coin template's collider.</summary>
    public Bounds CoinBounds { get; set; }

    private readonly NetworkCall<Vector3, PickupId> _rpcCreateCoin;
    private readonly List<Vector3> _points = new();
    private int _walkableMask;

    /// <summary>Creates the spawner with its client call.</summary>
    public CoinSpawner() => _rpcCreateCoin = RegisterClientCall<Vector3, PickupId>("RpcCreateCoin", RpcCreateCoin);

    /// <summary>Lays out a group of a random allowed kind and creates its coins on every peer.</summary>
    public void SpawnRandomCoinGroup()
    {
        if (GroupTypes.Count == 0)
        {
            LogError($"'{Name}' allows no coin group.");
            return;
        }

        int kind = GroupTypes[Runtime.Random.Range(0, GroupTypes.Count)];
        var points = kind switch
        {
            HorizontalGroup => GetHorizontalGroup(_points),
            VerticalGroup => GetVerticalGroup(_points),
            _ => GetShapeGroup(_points),
        };
        foreach (var point in points)
        {
            var id = PickupId.New();
            if (IsServer)
            {
                _rpcCreateCoin.Invoke(point, id);
            }
            else
            {
                // Without a host (after a disconnect) the coins are this peer's alone.
                RpcCreateCoin(point, id);
            }
        }
    }

    /// <summary>A row of 1 to <see cref="MaxHorizontal"/> coins centred over the surface's box, in local coordinates (into <paramref name="into"/> when given).</summary>
    public List<Vector3> GetHorizontalGroup(List<Vector3>? into = null)
    {
        var s = SurfaceBounds();
        var c = CoinBounds;
        int n = Runtime.Random.Range(1, MaxHorizontal + 1);
        float y = s.Max.Y + c.Extents.Y + FloatingOffset;
        float x = s.Min.X + ((s.Size.X - ((HorizontalPadding * (n - 1)) + (c.Size.X * n))) * 0.5f) + c.Extents.X;
        var points = into ?? new List<Vector3>(n);
        points.Clear();
        for (int i = 0; i < n; i++)
        {
            points.Add(Local(x, y));
            x += c.Size.X + HorizontalPadding;
        }

        return points;
    }

    /// <summary>A column of 1 to <see cref="MaxVertical"/> coins standing on the surface at a random x, in local coordinates.</summary>
    public List<Vector3> GetVerticalGroup(List<Vector3>? into = null)
    {
        var s = SurfaceBounds();
        var c = CoinBounds;
        var random = Runtime.Random;
        int n = random.Range(1, MaxVertical + 1);
        float x = random.Range(s.Min.X, s.Max.X);
        float y = SurfaceHeight(x, s) + c.Extents.Y + VerticalPadding;
        var points = into ?? new List<Vector3>(n);
        points.Clear();
        for (int i = 0; i < n; i++)
        {
            points.Add(Local(x, y));
            y += c.Size.Y + VerticalPadding;
        }

        return points;
    }

    /// <summary>1 to <see cref="MaxShape"/> coins along the surface's contour from one end, in local coordinates.</summary>
    public List<Vector3> GetShapeGroup(List<Vector3>? into = null)
    {
        var s = SurfaceBounds();
        var c = CoinBounds;
        var random = Runtime.Random;
        int n = random.Range(1, MaxShape + 1);
        bool fromLeft = random.Range(0, 2) == 0;
        float x = fromLeft ? s.Min.X + 0.3f : s.Max.X - 0.3f;
        float direction = fromLeft ? 1 : -1;
        var points = into ?? new List<Vector3>(n);
        points.Clear();
        for (int i = 0; i < n; i++)
        {
            float y = SurfaceHeight(x, s) + c.Extents.Y + ShapePadding;
            points.Add(Local(x, y));
            x += direction * (c.Size.X + ShapePadding);
        }

        return points;
    }

    /// <summary>Client call, on every peer: creates one coin under this obstacle at a local position.</summary>
    public void RpcCreateCoin(Vector3 position, PickupId id)
    {
        if (CoinTemplate == null || SpawnedCoins.ContainsKey(id))
        {
            return;
        }

        var coin = Pool != null ? Pool.Take(Runtime, CoinTemplate, Transform) : Runtime.Instantiate(CoinTemplate, Transform);
        coin.Transform.LocalPosition = position;
        if (coin.GetComponent<Coin>() is { } c)
        {
            c.UniqueId = id;
        }

        SpawnedCoins[id] = coin;
        CoinCreated?.Raise(new CoinCreation(id));
    }

    /// <summary>Removes the coin if this spawner made it.</summary>
    public void OnDestroyCoin(CoinRemoval removal)
    {
        if (SpawnedCoins.Remove(removal.CoinId, out var coin))
        {
            Park(coin);
        }
    }

    /// <summary>True once the spawner has started: it is entering the level again, not for the first time.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The obstacle leaves the level: its coins wait with it, inactive, to be laid out again.</summary>
    public void TakeBackCoins()
    {
        foreach (var coin in SpawnedCoins.Values)
        {
            Park(coin);
        }

        SpawnedCoins.Clear();
    }

    /// <summary>Host (or alone after a disconnect): rolls whether this obstacle carries coins and lays them out if so.</summary>
    public void RollCoinGroup()
    {
        if ((IsServer && (NetworkManager is not GameNetworkManager session || session.AllReady())) || IsDisconnected)
        {
            float r = Runtime.Random.Value;
            if (Properties != null && r <= Properties.ChanceToSpawn)
            {
                SpawnRandomCoinGroup();
            }
        }
    }

    /// <summary>After a disconnect a spawner that has not started lays out its own coins.</summary>
    public void OnDisconnect() => IsDisconnected = true;

    /// <inheritdoc />
    protected override void Start()
    {
        Properties = Runtime.Resources.Load<CoinProperties>(CoinProperties.ResourcePath);
        GroupTypes.Clear();
        if (SupportsHorizontal)
        {
            GroupTypes.Add(HorizontalGroup);
        }

        if (SupportsVertical)
        {
            GroupTypes.Add(VerticalGroup);
        }

        if (SupportsShape)
        {
            GroupTypes.Add(ShapeGroup);
        }

        // Room for the largest group, so that no later group grows the table or the list of points.
        int most = Math.Max(MaxHorizontal, Math.Max(MaxVertical, MaxShape));
        SpawnedCoins.EnsureCapacity(most);
        _points.Capacity = Math.Max(_points.Capacity, most);
        CoinBounds = CoinTemplate?.Prototype.GetComponent<Collider2D>()?.Bounds ?? default;
        _walkableMask = PhysicsWorld.Of(Runtime)?.Settings.GetMask(GameLayers.WalkableSurface) ?? 0;
        HasStarted = true;
        RollCoinGroup();
    }

    private void Park(SceneObject coin)
    {
        if (Pool != null)
        {
            Pool.Return(coin);
        }
        else
        {
            SceneObject.Destroy(coin);
        }
    }

    private Bounds SurfaceBounds() => ShapeCollider?.Bounds ?? new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>Height of the walkable surface at <paramref name="x"/>: where a ray from below it meets the surface, or 0.</summary>
    private float SurfaceHeight(float x, Bounds s)
    {
        var physics = PhysicsWorld.Of(Runtime);
        if (physics == null)
        {
            return 0;
        }

        // From just below the surface's box to just above it: the surface lies within, and a ray of known
        // length need not first measure the whole world.
        var hit = physics.Raycast(new Vector2(x, s.Min.Y - 0.5f), new Vector2(0, 1), s.Size.Y + 1, _walkableMask);
        return hit ? hit.Point.Y : 0;
    }

    private Vector3 Local(float x, float y) => Transform.InverseTransformPoint(new Vector3(x, y, 0));
}
