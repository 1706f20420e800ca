/*
 * Checks coins in a single-player match that runs host and client in one peer: picking up,
 * counting, the host's decisions, the shapes of coin groups and the pull of the magnet. A picked
 * coin is removed and counted locally at once, its report goes to the host, and the host's
 * decision comes back and settles who owns it. Tests either place a coin on the cat and run
 * frames, or call the score handlers directly to play one side of that exchange. Random coins are
 * switched off in the constructor, so each test has only the coins it asks for.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Tests.Match;

public sealed class CoinTests : IDisposable
{
    private readonly WorldPeer _peer = new();
    /// <summary>
    /// Holds each count announced on the NewCoinCount channel, in order, so a coin counted twice
    /// would show as a second entry.
    /// </summary>
    private readonly List<(int Player, int Count)> _counts = new();

    public CoinTests()
    {
        _peer.PlaySingle(begin: false);
        // Coins appear only where a test puts them.
        _peer.Runtime.Resources.Load<CoinProperties>(CoinProperties.ResourcePath)!.ChanceToSpawn = 0;
        var counts = new SceneObject("Counts");
        counts.Listen(_peer.Channels.NewCoinCount, c => _counts.Add((c.PlayerId, c.Count)));
        _peer.Runtime.Add(counts);
        Frames(10);
    }

    private PlayerController Cat => _peer.Cat!;

    /// <summary>
    /// Scores are kept by the scene object's instance id, while pickup messages and power-ups name
    /// a cat by its NetId. Mixing the two up would credit or address the wrong player.
    /// </summary>
    private int CatId => Cat.SceneObject.InstanceId;

    private ScoreRepository Scores => _peer.World!.Scores;

    public void Dispose() => _peer.Dispose();

    [Fact]
    public void The_local_cats_coin_goes_at_once_and_counts_once_though_its_report_comes_back_from_the_host()
    {
        var (spawner, coin) = CoinAt(Cat.Transform.Position + new Vector3(0.3f, 0.8f, 0), "coin-a");
        // The coin overlaps the cat from the start, so a few frames are enough for the touch,
        // before the longer wait below lets the report travel.
        Frames(3);
        Assert.True(Gone(coin));
        Assert.False(spawner.SpawnedCoins.ContainsKey(Ids.Of("coin-a")));

        // The host hears the report, relays it to every client (this one too); nothing is counted twice.
        Frames(20);
        Assert.Equal(1, Scores.GetCoinsForPlayer(CatId));
        Assert.Equal([(CatId, 1)], _counts);
        Assert.Contains(Ids.Of("coin-a"), _peer.World!.Score.HandledCoins);
        Assert.Equal(0, Scores.GetCoinsForPlayer(CatId + 1));
    }

    [Fact]
    public void The_other_cats_touch_takes_nothing_here_and_the_hosts_decision_removes_the_coin_and_moves_a_coin_counted_here()
    {
        // Spawned through the network manager so that it gets a NetId, which the decisions below
        // need in order to name it.
        var other = _peer.Runtime.Instantiate(PlayScene.PlayerTemplate(_peer.Game), new Vector3(-13, MatchLayout.GroundY, 0), Quaternion.Identity);
        _peer.Manager.Spawn(other);
        Frames(3);
        uint otherNetId = other.GetComponent<PlayerController>()!.NetId;
        var (_, coin) = CoinAt(other.Transform.Position + new Vector3(0.3f, 0.8f, 0), "coin-b");
        Frames(5);
        // Touching a coin counts only for the local cat; for another cat this side waits for the
        // host to decide.
        Assert.False(Gone(coin));
        Assert.Empty(_counts);

        // The host heard the other cat first: the coin goes here too, counted for that cat.
        var score = _peer.World!.Score;
        // The handler is called directly, as if the host's message had just arrived, and is given
        // no connection.
        score.OnClientCoinPickedUp(null!, new CoinPickupData { NetId = otherNetId, CoinId = Ids.Of("coin-b") });
        Assert.True(Gone(coin));
        Assert.Equal(1, Scores.GetCoinsForPlayer(other.InstanceId));

        // A coin the local cat took at once, which the host gave to the other cat: it moves over.
        score.HandleCoinData(CatId, Ids.Of("coin-x"), true);
        Assert.Equal(1, Scores.GetCoinsForPlayer(CatId));
        score.OnClientCoinPickedUp(null!, new CoinPickupData { NetId = otherNetId, CoinId = Ids.Of("coin-x") });
        // The local count goes from 1 back to 0, and the other cat has 2: coin-b and the moved
        // coin-x.
        Assert.Equal(0, Scores.GetCoinsForPlayer(CatId));
        Assert.Equal(2, Scores.GetCoinsForPlayer(other.InstanceId));

        // A decision naming a cat this side never had credits nobody.
        score.OnClientCoinPickedUp(null!, new CoinPickupData { NetId = 999_999, CoinId = Ids.Of("coin-y") });
        // The sum covers all players, so a credit to an unexpected id would be noticed too.
        Assert.Equal(2, Scores.PlayersCoins.Values.Sum());
    }

    [Fact]
    public void The_host_credits_the_first_report_of_a_coin_it_made_from_the_cats_own_side_and_nothing_after_the_books_close()
    {
        var score = _peer.World!.Score;
        var own = _peer.Manager.Server.Connections.Single();
        uint cat = Cat.NetId;
        var decided = new List<string>();
        // Records what the client hears, so the test sees which reports the host accepted and how
        // often it answered.
        _peer.Manager.Client.RegisterHandler<CoinPickupData>((_, m) => decided.Add(m.CoinId + ":" + m.NetId), requireAuthentication: true);

        // The host accepts reports only for coins it knows were created; "never-made" is left out
        // of this list on purpose.
        foreach (string made in new[] { "someone-elses", "c1", "late" })
        {
            score.OnCoinCreated(new CoinCreation(Ids.Of(made)));
        }

        // Of the five reports only the first for c1 passes: this one names a cat that does not
        // belong to the connection, the next a coin that was not created, the second c1 is a
        // repeat, and "late" comes after CloseBooks.
        score.OnServerCoinPickedUp(own, new CoinPickupData { NetId = cat + 7, CoinId = Ids.Of("someone-elses") });
        score.OnServerCoinPickedUp(own, new CoinPickupData { NetId = cat, CoinId = Ids.Of("never-made") });
        score.OnServerCoinPickedUp(own, new CoinPickupData { NetId = cat, CoinId = Ids.Of("c1") });
        score.OnServerCoinPickedUp(own, new CoinPickupData { NetId = cat, CoinId = Ids.Of("c1") });
        score.CloseBooks();
        score.OnServerCoinPickedUp(own, new CoinPickupData { NetId = cat, CoinId = Ids.Of("late") });
        Frames(5);

        Assert.Equal([Ids.Of("c1") + ":" + cat], decided);

        // The tally after the close is this side's result, though the coin was never touched here.
        Assert.True(score.TallyReceived);
        Assert.Equal(1, Scores.GetCoinsForPlayer(CatId));
    }

    [Fact]
    public void Coins_picked_while_counting_is_off_are_removed_and_never_counted_later()
    {
        Scores.StopCounting();
        var (_, coin) = CoinAt(Cat.Transform.Position + new Vector3(0.3f, 0.8f, 0), "coin-c");
        Frames(20);
        Assert.True(Gone(coin));
        Assert.Equal(0, Scores.GetCoinsForPlayer(CatId));
        Assert.Empty(_counts);

        Scores.StartCounting();
        // The id of coin-c was used up by the pickup made while counting was off, so handling it
        // again gives nothing, whereas the fresh coin-d counts.
        _peer.World!.Score.HandleCoinData(CatId, Ids.Of("coin-c"), true);
        Assert.Equal(0, Scores.GetCoinsForPlayer(CatId));
        _peer.World!.Score.HandleCoinData(CatId, Ids.Of("coin-d"), true);
        Assert.Equal(1, Scores.GetCoinsForPlayer(CatId));
    }

    [Fact]
    public void The_counter_shows_only_the_local_players_count()
    {
        var counter = _peer.World!.Hud.Coins;
        var label = counter.CoinCounterText!;
        Assert.Equal(CatId, counter.LocalPlayerId);
        // A count for another player id must leave the label as it was.
        counter.OnNewCoinCount(new CoinCount(CatId + 5, 7));
        Assert.Equal("0", label.Value);
        counter.OnNewCoinCount(new CoinCount(CatId, 12));
        Assert.Equal("12", label.Value);
        // Past the labels made ahead, the count still shows.
        foreach (int count in new[] { 999, 1000, 123456, 0 })
        {
            counter.OnNewCoinCount(new CoinCount(CatId, count));
            // The expected text has no group separators: 123456 is shown as "123456".
            Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
        }
    }

    [Fact]
    public void A_row_of_one_coin_stands_over_the_middle_of_the_surface_and_a_column_stands_on_the_surface_under_it()
    {
        var spawner = Spawner("Frost", 1);
        var s = spawner.ShapeCollider!.Bounds;
        var c = spawner.CoinBounds;
        // With a limit of one, the group cannot vary in length and its single coin has to stand
        // over the centre.
        spawner.MaxHorizontal = 1;
        var row = World(spawner, spawner.GetHorizontalGroup());
        // The coin's centre lies above the top of the surface by half a coin's height plus the
        // floating offset.
        Assert.Equal(new Vector2(s.Center.X, s.Max.Y + c.Extents.Y + spawner.FloatingOffset), row.Single(), new Near());

        spawner.MaxVertical = 3;
        // The place and length of a column are random, so the rule is checked for twenty fixed
        // seeds, which also makes a failure repeatable.
        for (int seed = 0; seed < 20; seed++)
        {
            _peer.Runtime.Random.InitState(seed);
            var column = World(spawner, spawner.GetVerticalGroup());
            float x = column[0].X;
            Assert.All(column, p => Assert.Equal(x, p.X, 4));
            // The lowest coin is measured from the surface directly under its own x, not from the
            // highest point of the obstacle.
            Assert.Equal(TopAt(x) + c.Extents.Y + spawner.VerticalPadding, column[0].Y, 3);
            for (int i = 1; i < column.Count; i++)
            {
                Assert.Equal(c.Size.Y + spawner.VerticalPadding, column[i].Y - column[i - 1].Y, 3);
            }
        }
    }

    [Fact]
    public void A_shape_group_from_the_left_end_steps_along_the_contour()
    {
        var spawner = Spawner("Frost", 1);
        var s = spawner.ShapeCollider!.Bounds;
        var c = spawner.CoinBounds;
        spawner.MaxShape = 6;
        List<Vector2> line = [];
        // Start and length of the group are random, so seeds are tried until one gives at least
        // four coins beginning 0.3 from the left end of the shape. The check after the loop is
        // needed because the search can run out.
        for (int seed = 0; seed < 200 && !(line.Count >= 4 && MathF.Abs(line[0].X - (s.Min.X + 0.3f)) < 1e-3f); seed++)
        {
            _peer.Runtime.Random.InitState(seed);
            line = World(spawner, spawner.GetShapeGroup());
        }

        Assert.True(line.Count >= 4, "no seed gave a long group from the left");
        for (int i = 0; i < line.Count; i++)
        {
            // Neighbours are one coin width plus the padding apart, so coin i stands i such steps
            // from the first, each at the height of the surface under it.
            Assert.Equal(s.Min.X + 0.3f + (i * (c.Size.X + spawner.ShapePadding)), line[i].X, 3);
            Assert.Equal(TopAt(line[i].X) + c.Extents.Y + spawner.ShapePadding, line[i].Y, 3);
        }

        // The ice blocks step up in the middle: the line climbs with them (and past the far end it drops to 0).
        Assert.True(line.Take(3).Max(p => p.Y) > line[0].Y + 0.5f);
    }

    [Fact]
    public void Where_no_walkable_surface_lies_above_a_coin_the_surface_counts_as_height_zero()
    {
        var spawner = Spawner("Garden", 0);
        // On layer 0 the surface no longer matches the walkable mask, so the spawner's lookup
        // finds nothing. The lowest coin then stands at half its height plus the padding, measured
        // from 0.
        spawner.Transform.Find(CoinSpawner.WalkableSurfaceChild)!.SceneObject.Layer = 0;
        var column = World(spawner, spawner.GetVerticalGroup());
        Assert.Equal(spawner.CoinBounds.Extents.Y + spawner.VerticalPadding, column[0].Y, 3);
    }

    [Fact]
    public void An_obstacle_that_allows_one_kind_of_group_always_gets_that_kind()
    {
        // Undoes the constructor's 0, so that each obstacle spawned below does get a group.
        _peer.Runtime.Resources.Load<CoinProperties>(CoinProperties.ResourcePath)!.ChanceToSpawn = 1;
        var template = _peer.Game.Content.Map("Alley").Obstacles[2];
        // Wraps the map's template, so the restrictions are set on every instance while it is
        // being built, before the spawner picks a group.
        var only = new ObjectTemplate("Alley skip, rows only", () =>
        {
            var o = template.Build();
            var spawner = o.GetComponent<CoinSpawner>()!;
            spawner.SupportsVertical = false;
            spawner.SupportsShape = false;
            o.GetComponent<Obstacle>()!.BaseSpeed = 0;
            return o;
        });
        // The manager has to know the template before an instance of it is spawned.
        _peer.Manager.Spawnables.Register(only);
        for (int i = 0; i < 5; i++)
        {
            var obstacle = _peer.Runtime.Instantiate(only, new Vector3(5, MatchLayout.GroundY, 0), Quaternion.Identity);
            _peer.Manager.Spawn(obstacle);
            Frames(3);
            var coins = obstacle.GetComponent<CoinSpawner>()!.SpawnedCoins.Values.ToList();
            Assert.NotEmpty(coins);
            // With columns and shapes ruled out, 0 is the only group type left, and the equal
            // heights checked next confirm that it is a row.
            Assert.Equal([0], obstacle.GetComponent<CoinSpawner>()!.GroupTypes);
            Assert.All(coins, coin => Assert.Equal(coins[0].Transform.Position.Y, coin.Transform.Position.Y, 4));
            // Removed before the next round puts another obstacle in the same place.
            SceneObject.Destroy(obstacle);
        }
    }

    [Fact]
    public void A_magnet_pulls_coins_in_range_off_their_obstacle_to_the_cat_and_lets_the_others_go_back()
    {
        // The coins stand 4 and 9 units to the right of the cat. An amount of 10 catches only the
        // nearer one, so the amount does not act as a plain radius.
        var (spawner, near) = CoinAt(Cat.Transform.Position + new Vector3(4, 0.8f, 0), "near");
        spawner.RpcCreateCoin(spawner.Transform.InverseTransformPoint(Cat.Transform.Position + new Vector3(9, 0.8f, 0)), Ids.Of("far"));
        var far = spawner.SpawnedCoins[Ids.Of("far")];
        var magnet = Cat.GetComponent<Magnet>()!;
        magnet.Enable(Effect(amount: 10, duration: 0.5f));
        Assert.True(magnet.Active);

        Frames(3);
        // A pulled coin is taken off its obstacle so that it can travel to the cat; the coin out
        // of range keeps its parent.
        Assert.Null(near.Transform.Parent);
        Assert.Same(spawner.Transform, far.Transform.Parent);
        // Together with the three frames above this makes 33, or 0.55 seconds, just past the
        // magnet's 0.5.
        Frames(30);
        Assert.True(Gone(near), "the pulled coin did not reach the cat");
        Assert.Equal(1, Scores.GetCoinsForPlayer(CatId));
        Assert.False(magnet.Active);
        Assert.Same(spawner.Transform, far.Transform.Parent);
    }

    [Fact]
    public void A_magnet_for_another_cat_or_of_another_kind_does_nothing_and_one_without_range_pulls_nothing()
    {
        var (spawner, near) = CoinAt(Cat.Transform.Position + new Vector3(4, 0.8f, 0), "near");
        var magnet = Cat.GetComponent<Magnet>()!;
        // The first call has the right kind but another cat's NetId, the second the right cat but
        // another kind; both must match for the magnet to start.
        magnet.Enable(new HandlePowerUpData(new PowerUpData { Type = PowerUpType.Magnet, Amount = 5, Duration = 1 }, Cat.NetId + 3));
        magnet.Enable(new HandlePowerUpData(new PowerUpData { Type = PowerUpType.Shield, Amount = 5, Duration = 1 }, Cat.NetId));
        Assert.False(magnet.Active);

        // An amount of 0 still starts the magnet, which then runs its time without reaching a
        // coin.
        magnet.Enable(Effect(amount: 0, duration: 1));
        Frames(5);
        Assert.True(magnet.Active);
        Assert.Same(spawner.Transform, near.Transform.Parent);
    }

    private HandlePowerUpData Effect(float amount, float duration) =>
        new(new PowerUpData { Type = PowerUpType.Magnet, Amount = amount, Duration = duration }, Cat.NetId);

    /// <summary>A still obstacle of the map far to the right, with a coin of its own at a world position.</summary>
    private (CoinSpawner Spawner, SceneObject Coin) CoinAt(Vector3 world, string id)
    {
        var spawner = Spawner("Garden", 0, x: 12);
        // RpcCreateCoin takes a position relative to the spawner, so the world position is
        // converted first. The coin belongs to an obstacle at x 12 even when it appears on the
        // cat.
        spawner.RpcCreateCoin(spawner.Transform.InverseTransformPoint(world), Ids.Of(id));
        return (spawner, spawner.SpawnedCoins[Ids.Of(id)]);
    }

    private CoinSpawner Spawner(string map, int index, float x = 6)
    {
        var template = _peer.Game.Content.Map(map).Obstacles[index];
        var obstacle = _peer.Runtime.Instantiate(template, new Vector3(x, MatchLayout.GroundY, 0), Quaternion.Identity);
        // Stopped before the first frame runs, so the obstacle stays where it was put and
        // positions measured later still hold.
        obstacle.GetComponent<Obstacle>()!.BaseSpeed = 0;
        Frames(1);
        return obstacle.GetComponent<CoinSpawner>()!;
    }

    /// <summary>
    /// Coin groups come back relative to the spawner; the tests compare them in world space, where
    /// the collider bounds are given.
    /// </summary>
    private static List<Vector2> World(CoinSpawner spawner, List<Vector3> local) =>
        local.Select(p => spawner.Transform.TransformPoint(p)).Select(p => new Vector2(p.X, p.Y)).ToList();

    /// <summary>
    /// Finds the surface height without the spawner: a ray goes up from y -20 and meets only the
    /// WalkableSurface layer. A miss gives 0, the same height the spawner falls back to.
    /// </summary>
    private float TopAt(float x)
    {
        var hit = PhysicsWorld.Of(_peer.Runtime)!.Raycast(new Vector2(x, -20), new Vector2(0, 1), float.PositiveInfinity, PhysicsWorld.Of(_peer.Runtime)!.Settings.GetMask(GameLayers.WalkableSurface));
        return hit ? hit.Point.Y : 0;
    }

    private void Frames(int n) => WorldPeer.Frames(n, _peer);

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that differ slightly can count as equal here, and equal values must have equal
        /// hash codes, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>The coin has left the world (it waits, out of sight and out of reach, to be laid out again).</summary>
    private static bool Gone(SceneObject coin) => coin.IsDestroyed || coin.GetComponent<Coin>() is not { Enabled: true } || coin.GetComponent<SpriteRenderer>() is not { Enabled: true };
}
