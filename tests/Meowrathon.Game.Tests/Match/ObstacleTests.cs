/*
 * Runs a single-player world frame by frame at 60 steps a second and checks how obstacles enter,
 * keep their distance, move left and leave. The constructor sets up the peer without beginning
 * play, so a test can shape the obstacle list and the spawn interval before it switches spawning
 * on. Tests then step the runtime and read the obstacles found in it, and Arrivals turns such a
 * run into a list of entry times. Expected times and distances follow from width, speed and gap.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Tests.Match;

public sealed class ObstacleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so each test starts from its own
    /// peer and Dispose ends it.
    /// </summary>
    private readonly WorldPeer _peer = new();

    public ObstacleTests()
    {
        _peer.PlaySingle(begin: false);
        // Changed on the loaded object itself, so it counts for code that gets this same instance;
        // coins then have no chance to turn up among the obstacles.
        _peer.Runtime.Resources.Load<CoinProperties>(CoinProperties.ResourcePath)!.ChanceToSpawn = 0;

        // The spawner's own timing, without the start's countdown (tested with two peers).
        Manager.CountdownSeconds = 0;
    }

    /// <summary>
    /// Looked up through the world at each use, so PlaySingle must have run first.
    /// </summary>
    private ObstacleManager Manager => _peer.World!.Obstacles;

    public void Dispose() => _peer.Dispose();

    [Fact]
    public void The_first_obstacle_comes_in_the_first_frame_after_spawning_is_switched_on_just_beyond_the_entry_line()
    {
        Manager.EnableObstacles();
        Assert.Equal(_peer.Game.Content.Map("Garden").Obstacles, Manager.Obstacles);
        // Obstacles are made ahead, waiting out of the level; none has entered yet.
        Assert.DoesNotContain(_peer.Runtime.FindObjectsOfType<Obstacle>(), o => o.Enabled);
        _peer.Runtime.Step(1.0 / 60);

        var first = Assert.Single(_peer.Runtime.FindObjectsOfType<Obstacle>(), o => o.Enabled);
        var sprite = first.GetComponent<SpriteRenderer>()!;
        // The sprite's left edge is compared with the entry line, not the object's position, so
        // the obstacle's width plays no part in the check.
        float entry = Manager.Transform.Position.X + ObstacleTemplates.EntryOffset;
        Assert.Equal(entry, sprite.Bounds.Min.X, 1);
        Assert.Equal(MatchLayout.GroundY, first.Transform.Position.Y, 3);
        Assert.True(first.IsServer, "the obstacle is not a networked object of the session");
        Assert.True(_peer.Manager.Spawnables.Contains(first.SceneObject.Template!.Name));
        Assert.True(_peer.Manager.Spawnables.Contains(CatTemplate.Name), "the player template left the spawnable templates");
    }

    [Fact]
    public void Obstacles_4_wide_at_speed_2_with_a_fixed_gap_of_1_5_seconds_come_3_5_seconds_apart()
    {
        Manager.Obstacles.Clear();
        var skip = _peer.Game.Content.Map("Alley").Obstacles[2];
        // The wrapper sets the speed on every object it builds, so the spacing can be worked out
        // by hand: 4 units at speed 2 take 2 seconds to pass, and the gap adds 1.5, which makes
        // 3.5.
        Manager.Obstacles.Add(new ObjectTemplate("slow skip", () =>
        {
            var o = skip.Build();
            o.GetComponent<Obstacle>()!.BaseSpeed = 2;
            return o;
        }));
        // Equal limits leave the random interval a single possible value.
        Manager.SpawnIntervalMin = 1.5f;
        Manager.SpawnIntervalMax = 1.5f;
        Manager.SpawnObstacles = true;

        // Eight seconds hold arrivals at about 0, 3.5 and 7; a fourth would come at about 10.5.
        var spawned = Arrivals(60 * 8);

        Assert.Equal(3, spawned.Count);
        Assert.Equal(3.5, spawned[1] - spawned[0], 1);
        Assert.Equal(3.5, spawned[2] - spawned[1], 1);
    }

    [Fact]
    public void At_twice_the_speed_an_obstacle_moves_twice_as_far_and_the_next_one_comes_sooner()
    {
        // Doubling turns the base speed of 2 into 4 units a second, so the 4 units of width pass
        // in 1 second. The gap of 1.5 seconds is not shortened, which gives 2.5 instead of 3.5.
        _peer.SpeedOf(2);
        Manager.Obstacles.Clear();
        var skip = _peer.Game.Content.Map("Alley").Obstacles[2];
        Manager.Obstacles.Add(new ObjectTemplate("slow skip", () =>
        {
            var o = skip.Build();
            o.GetComponent<Obstacle>()!.BaseSpeed = 2;
            return o;
        }));
        Manager.SpawnIntervalMin = 1.5f;
        Manager.SpawnIntervalMax = 1.5f;
        Manager.SpawnObstacles = true;
        _peer.Step();
        // Disabled obstacles would be counted here too, so this also shows that none is waiting
        // beside the one that entered.
        var first = Assert.Single(_peer.Runtime.FindObjectsOfType<Obstacle>());
        float x = first.Transform.Position.X;
        double firstAt = _peer.Runtime.Time.GameTime;
        WorldPeer.Frames(60, _peer);

        Assert.Equal(x - 4, first.Transform.Position.X, 1);
        // The first obstacle is already known to Arrivals, so next[0] is the second one. One
        // second has passed since the first, so three more reach beyond the expected 2.5.
        var next = Arrivals(60 * 3);
        Assert.Equal(2.5, next[0] - firstAt, 1);
    }

    [Fact]
    public void An_obstacle_enters_at_one_of_its_heights_or_its_own()
    {
        var crate = _peer.Game.Content.Map("Garden").Obstacles[0];
        var obstacle = crate.GetComponent<Obstacle>()!;
        Assert.All(Enumerable.Range(0, 10), _ => Assert.Equal(MatchLayout.GroundY, obstacle.GetYPosition(_peer.Runtime.Random)));

        obstacle.YPositions = [-5f, -2f];
        // If both heights are equally likely, 50 draws miss one of them about twice in 2^50 runs,
        // so the random source needs no fixed seed.
        var drawn = Enumerable.Range(0, 50).Select(_ => obstacle.GetYPosition(_peer.Runtime.Random)).ToHashSet();
        Assert.Equal([-5f, -2f], drawn.Order());
        // The heights were set on the component of the map's own template, so they are taken off
        // again.
        obstacle.YPositions = [];
    }

    [Fact]
    public void Obstacles_move_left_at_their_speed_and_go_when_they_reach_the_area_past_the_left_edge()
    {
        var crate = _peer.Game.Content.Map("Garden").Obstacles[0];
        var obj = _peer.Runtime.Instantiate(crate, new Vector3(-12, MatchLayout.GroundY + 8, 0), Quaternion.Identity);
        _peer.Manager.Spawn(obj);
        WorldPeer.Frames(30, _peer);
        // Thirty frames are half a second, hence half of the level speed.
        Assert.Equal(-12 - (MatchLayout.LevelSpeed * 0.5f), obj.Transform.Position.X, 1);

        WorldPeer.Frames(60, _peer);
        // Gone from the level and despawned; it waits, still and out of the world, to enter again.
        Assert.False(obj.GetComponent<Meowrathon.Game.Match.Obstacles.Obstacle>()!.Enabled);
        Assert.True(obj.Transform.Position.Y < -1000);
        // Despawning takes the object off the server's list while the object itself lives on for
        // reuse.
        Assert.DoesNotContain(_peer.Manager.ServerObjects.Values, i => i.SceneObject == obj);
    }

    [Fact]
    public void Without_obstacles_on_the_map_spawning_makes_nothing()
    {
        Manager.Obstacles.Clear();
        Manager.SpawnObstacles = true;
        // Half a second of spawning with nothing to choose from must neither throw nor make an
        // obstacle.
        WorldPeer.Frames(30, _peer);
        Assert.Empty(_peer.Runtime.FindObjectsOfType<Obstacle>());
    }

    /// <summary>Steps <paramref name="frames"/> frames and returns the game times at which new obstacles entered.</summary>
    private List<double> Arrivals(int frames)
    {
        // Obstacles already present are known from the start and do not count as arrivals. The set
        // goes by object, so one that leaves and enters again is not counted twice.
        var seen = _peer.Runtime.FindObjectsOfType<Obstacle>().ToHashSet();
        var arrivals = new List<double>();
        for (int frame = 0; frame < frames; frame++)
        {
            _peer.Runtime.Step(1.0 / 60);
            foreach (var obstacle in _peer.Runtime.FindObjectsOfType<Obstacle>())
            {
                if (seen.Add(obstacle))
                {
                    // Read after the step, so the time is that of the frame's end, and two
                    // obstacles found in one frame get the same time.
                    arrivals.Add(_peer.Runtime.Time.GameTime);
                }
            }
        }

        return arrivals;
    }
}
