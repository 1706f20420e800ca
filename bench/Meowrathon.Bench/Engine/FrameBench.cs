/*
 * Measures the time and allocations of Runtime.Step on a synthetic scene. Build assembles the
 * objects, and Run settles them and then times three cases in turn on that same runtime, so each
 * case starts from the state the previous one left. The small components keep the scene busy
 * indefinitely: Scroll sends obstacles round in a loop, PullBack returns runners that were pushed
 * away, and Spin and TriggerCounter add work per object.
 */
using System.Diagnostics;
using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Bench.Engine;

/// <summary>
/// One engine frame of a match-sized scene: 300 active objects with per-frame work, 40 bodies
/// (20 runners on the ground, 20 obstacles scrolling into them) and 10 trigger areas. Reports the
/// time and the bytes allocated per frame once the scene has settled.
/// </summary>
internal static class FrameBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 20_000;
        var runtime = Build();
        // Kept in a local because the last case sets runtime.Physics to null, while the others
        // need this same world attached.
        var world = PhysicsWorld.Of(runtime)!;

        // Settle: bodies land, pairs and pools reach their working size, the JIT finishes tiering.
        for (int i = 0; i < 3_000; i++)
        {
            runtime.Step(0.02);
        }

        Console.WriteLine($"objects {CountObjects(runtime)}, bodies {world.BodyCount}, colliders {world.ColliderCount}");
        foreach (var (label, delta, physics) in new[]
        {
            ("frame with one physics step (0.02 s)", 0.02, true),
            ("frame at 60 Hz (1/60 s)", 1.0 / 60, true),
            ("frame of 0.02 s with the physics world detached", 0.02, false),
        })
        {
            runtime.Physics = physics ? world : null;
            var samples = new double[frames];
            // Read after the samples array is allocated, and compared again before sorting and
            // printing, so the bench's own memory stays out of the figure. Only this thread's
            // allocations count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gen0 = GC.CollectionCount(0);
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                runtime.Step(delta);
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Sorting makes the percentiles plain index lookups: with 20,000 frames the median is
            // samples[10000] and p99 is samples[19800].
            Array.Sort(samples);
            Console.WriteLine(
                $"{label}: mean {samples.Average():F4} ms, median {samples[frames / 2]:F4} ms, p99 {samples[(int)(frames * 0.99)]:F4} ms, " +
                $"allocated {(double)bytes / frames:F1} B/frame, gen0 collections {GC.CollectionCount(0) - gen0}");
        }

        return 0;
    }

    private static Runtime Build()
    {
        var runtime = new Runtime { TargetFrameRate = 0 };
        var settings = new PhysicsSettings();
        settings.SetLayerName(8, "Player");
        settings.SetLayerName(9, "Obstacle");
        PhysicsWorld.Install(runtime, settings);

        var ground = new SceneObject("ground");
        // With its centre at -1 and a height of 2, the ground's top lies at y = 0. The runners are
        // 1.6 high and centred at 0.8, so they start right on it.
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent(new BoxCollider2D { Size = new Vector2(400, 2) });
        runtime.Add(ground);

        for (int i = 0; i < 20; i++)
        {
            // Runners stand 20 apart, from -190 to 190, within the 400-wide ground. Each obstacle
            // starts 10 to the right of its runner and wraps 8 to the left, so it passes through
            // the runner's place on each lap.
            float x = -190 + (i * 20);
            var runner = new SceneObject($"runner{i}") { Layer = 8 };
            runner.Transform.Position = new Vector3(x, 0.8f, 0);
            runner.AddComponent(new Rigidbody2D { FixedRotation = true });
            runner.AddComponent(new BoxCollider2D { Size = new Vector2(2, 1.6f) });
            runner.AddComponent(new PullBack { StartX = x });
            runtime.Add(runner);

            var obstacle = new SceneObject($"obstacle{i}") { Layer = 9 };
            obstacle.Transform.Position = new Vector3(x + 10, 1, 0);
            obstacle.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
            obstacle.AddComponent(new BoxCollider2D { Size = new Vector2(1.5f, 1.2f) });
            obstacle.AddComponent(new Scroll { StartX = x + 10, EndX = x - 8 });
            runtime.Add(obstacle);
        }

        for (int i = 0; i < 10; i++)
        {
            var area = new SceneObject($"coin area{i}");
            // Areas are 40 apart from the same -190, so each one sits on every second runner's
            // starting place and has something to overlap.
            area.Transform.Position = new Vector3(-190 + (i * 40), 1, 0);
            area.AddComponent(new BoxCollider2D { Size = new Vector2(3, 3), IsTrigger = true });
            area.AddComponent(new TriggerCounter());
            runtime.Add(area);
        }

        // The rest of the 300: decoration and interface objects with a little work each frame.
        int have = 1 + 40 + 10;
        for (int i = have; i < 300; i++)
        {
            var deco = new SceneObject($"deco{i}");
            deco.AddComponent(new Spin());
            runtime.Add(deco);
        }

        return runtime;
    }

    private static int CountObjects(Runtime runtime) => runtime.Roots.Count;

    private sealed class PullBack : Component
    {
        public float StartX { get; set; }

        /// <summary>
        /// Cancels sideways motion at each physics step but keeps the vertical speed, so falling
        /// and landing still work.
        /// </summary>
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            rb.Velocity = new Vector2(0, rb.Velocity.Y);
        }

        protected override void Update()
        {
            // Acts only once the runner is more than 2 units left of its start, then moves it back
            // at 6 units per second, slightly faster than the obstacles' 5.
            if (Transform.Position.X < StartX - 2)
            {
                Transform.Translate(6 * Time.DeltaTime, 0, 0);
            }
        }
    }

    private sealed class Scroll : Component
    {
        public float StartX { get; set; }

        public float EndX { get; set; }

        protected override void LateUpdate()
        {
            Transform.Translate(-5 * Time.DeltaTime, 0, 0);
            if (Transform.Position.X < EndX)
            {
                // Height 1 repeats the value Build gives the obstacles; change both together.
                Transform.Position = new Vector3(StartX, 1, 0);
            }
        }
    }

    private sealed class TriggerCounter : Component
    {
        public int Count { get; private set; }

        protected override void OnTriggerStay2D(Collider2D other) => Count++;
    }

    private sealed class Spin : Component
    {
        protected override void Update() => Transform.LocalEulerZ += 30 * Time.DeltaTime;
    }
}
