/*
 * Checks collision and trigger callbacks by running small scenes for a fixed number of frames,
 * 0.02 s each. Objects carry a ContactRecorder, and after the run the tests read its events for
 * kind, order, the other object's name and the contact normals. Normals depend on who receives
 * them: they point from the other collider towards the object that was called. Many tests also
 * compare positions or contact counts, to show that the bodies really moved, rested or parted.
 */
using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Compares directions only, since the normal is brought to length 1 first. The limit on the
    /// squared distance allows an error of 0.00001, and a zero normal becomes NaN and does not
    /// match.
    /// </summary>
    private static bool IsNormal(Vector2 normal, Vector2 expected) => Vector2.DistanceSquared(Vector2.Normalize(normal), expected) < 1e-10f;

    [Fact]
    public void A_runner_falling_on_the_ground_comes_to_rest_touching_it_with_the_normal_up()
    {
        var scene = new PhysicsScene();
        // Centred at y = -1 and 2 high, so its top is at y = 0. A null kind gives it a collider
        // without a rigid body.
        var ground = scene.Box("ground", new(0, -1), new(20, 2), kind: null);
        // Half the height is 0.8: the runner starts with its underside at 1.2 and should come to
        // rest with its centre near 0.8.
        var runner = scene.Box("runner", new(0, 2), new(2, 1.6f), RigidbodyType2D.Dynamic);

        scene.Frames(120);

        var onRunner = runner.GetComponent<ContactRecorder>()!;
        // A single enter in 120 frames also shows that the runner does not bounce off and land
        // again.
        var enter = Assert.Single(onRunner.Events, e => e.Kind == "CollisionEnter");
        Assert.Equal("ground", enter.Other);
        Assert.NotEmpty(enter.Normals);
        Assert.All(enter.Normals, n => Assert.True(IsNormal(n, Vector2.UnitY), $"{n}"));
        Assert.True(onRunner.Count("CollisionStay") > 50);
        // The ground sees the same contact from the other side, so its normals point down.
        Assert.All(ground.GetComponent<ContactRecorder>()!.Events.First().Normals, n => Assert.True(IsNormal(n, -Vector2.UnitY)));

        var collider = runner.GetComponent<BoxCollider2D>()!;
        Assert.InRange(collider.ContactCount, 1, 4);
        // Larger than the four contacts allowed above, so the buffer cannot cut the list short.
        var points = new ContactPoint2D[8];
        int n = collider.GetContacts(points);
        Assert.Equal(collider.ContactCount, n);
        Assert.InRange(points[0].Point.Y, -0.05f, 0.05f);
        // The body has one collider, so both ways of asking must give the same number.
        Assert.Equal(n, runner.GetComponent<Rigidbody2D>()!.GetContacts(points));
        // Resting on the ground top (y = 0): the transform follows the body.
        Assert.InRange(runner.Transform.Position.Y, 0.75f, 0.85f);
    }

    [Fact]
    public void An_obstacle_scrolling_into_a_runner_reports_normals_pointing_right_and_pushes_it()
    {
        var scene = new PhysicsScene();
        scene.Box("ground", new(0, -1), new(40, 2), kind: null);
        var runner = scene.Box("runner", new(0, 0.8f), new(2, 1.6f), RigidbodyType2D.Dynamic);
        // The obstacle's left side is at x = 4 and the runner's right side at x = 1. At speed 5
        // the gap of 3 closes in about 0.6 s, half of the 60 frames, and the rest of the run is
        // spent pushing.
        var obstacle = scene.Box("obstacle", new(5, 1), new(2, 2), RigidbodyType2D.Kinematic);
        obstacle.AddComponent(new ScrollLeft { Speed = 5 });

        scene.Frames(60);

        var hits = obstacle.GetComponent<ContactRecorder>()!.Events.Where(e => e.Kind == "CollisionEnter").ToList();
        var hit = Assert.Single(hits);
        Assert.Equal("runner", hit.Other);
        Assert.NotEmpty(hit.Normals);
        Assert.All(hit.Normals, n => Assert.True(IsNormal(n, Vector2.UnitX), $"{n}"));
        // The obstacle ends near 5 - 5 * 1.2 = -1, which puts a pushed runner near x = -3.
        Assert.True(runner.Transform.Position.X < -2, "the runner is pushed back, not buried");
        // Two boxes 2 wide touch when their centres are 2 apart, so 1.9 leaves room for a slight
        // overlap.
        Assert.True(obstacle.Transform.Position.X - runner.Transform.Position.X > 1.9f);
    }

    [Fact]
    public void A_runner_landing_on_top_of_a_moving_obstacle_reports_no_side_normal()
    {
        var scene = new PhysicsScene();
        // The top is at y = 1 and the sides at x = -3 and 3. In 1.2 s it slides 1.2 to the left,
        // so its right side, near 1.8, still reaches beyond a runner that spans -1 to 1.
        var obstacle = scene.Box("obstacle", new(0, 0), new(6, 2), RigidbodyType2D.Kinematic);
        obstacle.AddComponent(new ScrollLeft { Speed = 1 });
        var runner = scene.Box("runner", new(0, 3), new(2, 1.6f), RigidbodyType2D.Dynamic);

        scene.Frames(60);

        var enter = Assert.Single(obstacle.GetComponent<ContactRecorder>()!.Events, e => e.Kind == "CollisionEnter");
        Assert.All(enter.Normals, n => Assert.True(IsNormal(n, -Vector2.UnitY), $"{n}"));
        // Looks at every recorded event, stays included, because a false side hit could also turn
        // up while the obstacle slides underneath.
        Assert.DoesNotContain(obstacle.GetComponent<ContactRecorder>()!.Events, e => e.Normals.Any(n => IsNormal(n, Vector2.UnitX)));
    }

    /// <summary>
    /// Yields all 16 ordered pairs of the four cases, where null stands for a collider without a
    /// rigid body.
    /// </summary>
    public static TheoryData<RigidbodyType2D?, RigidbodyType2D?> BodyKinds()
    {
        RigidbodyType2D?[] kinds = [null, RigidbodyType2D.Static, RigidbodyType2D.Kinematic, RigidbodyType2D.Dynamic];
        var data = new TheoryData<RigidbodyType2D?, RigidbodyType2D?>();
        foreach (var trigger in kinds)
        {
            foreach (var mover in kinds)
            {
                data.Add(trigger, mover);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BodyKinds))]
    public void Triggers_see_a_collider_pass_through_whatever_the_two_body_kinds(RigidbodyType2D? triggerKind, RigidbodyType2D? moverKind)
    {
        var scene = new PhysicsScene();
        var area = scene.Box("area", new(0, 0), new(2, 2), triggerKind, trigger: true);
        var mover = scene.Box("mover", new(-4, 0), new(1, 1), moverKind);
        if (mover.GetComponent<Rigidbody2D>() is { } rb)
        {
            // Without this a dynamic mover would fall off its path along y = 0 and miss the area.
            rb.GravityScale = 0;
        }

        // 32 moves of 0.25 take the mover from x = -4 to 4. The boxes overlap while the centres
        // are less than 1.5 apart, which is 11 positions from -1.25 to 1.25: one for the enter and
        // about ten for the stays.
        for (int i = 0; i < 32; i++)
        {
            mover.Transform.Translate(0.25f, 0, 0);
            scene.Frames(1);
        }

        // Both objects must be told of the crossing, each naming the other one.
        foreach (var (obj, other) in new[] { (area, "mover"), (mover, "area") })
        {
            var events = obj.GetComponent<ContactRecorder>()!.Events;
            Assert.Equal(1, events.Count(e => e.Kind == "TriggerEnter" && e.Other == other));
            Assert.Equal(1, events.Count(e => e.Kind == "TriggerExit" && e.Other == other));
            Assert.InRange(events.Count(e => e.Kind == "TriggerStay"), 5, 12);
            Assert.DoesNotContain(events, e => e.Kind.StartsWith("Collision", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Yields all nine ordered pairs; the order matters because the first shape is the trigger and
    /// the second the mover.
    /// </summary>
    public static TheoryData<string, string> ShapePairs()
    {
        string[] shapes = ["box", "circle", "edge"];
        var data = new TheoryData<string, string>();
        foreach (var a in shapes)
        {
            foreach (var b in shapes)
            {
                data.Add(a, b);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void A_trigger_of_any_shape_notices_a_collider_of_any_shape_crossing_it(string triggerShape, string moverShape)
    {
        static Collider2D Shape(string kind, bool trigger) => kind switch
        {
            "box" => new BoxCollider2D { Size = new(1, 1), IsTrigger = trigger },
            "circle" => new CircleCollider2D { Radius = 0.5f, IsTrigger = trigger },
            // A slanted edge, so that two edges cross rather than lie on one line.
            _ => new EdgeCollider2D { Points = [new(-0.5f, -0.5f), new(0.5f, 0.5f)], IsTrigger = trigger },
        };

        var scene = new PhysicsScene();
        // Put together by hand because Box makes box colliders only. The area has no rigid body;
        // the mover has a kinematic one.
        var area = new SceneObject("area");
        area.AddComponent(Shape(triggerShape, trigger: true));
        var onArea = area.AddComponent(new ContactRecorder());
        scene.Runtime.Add(area);
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-3, 0, 0);
        mover.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
        mover.AddComponent(Shape(moverShape, trigger: false));
        mover.Transform.LocalEulerZ = 90; // the edge stands up and meets the slanted one
        scene.Runtime.Add(mover);

        // 24 moves of 0.25 take the mover from x = -3 to 3, clear of the area at both ends, so one
        // enter and one exit are due.
        for (int i = 0; i < 24; i++)
        {
            mover.Transform.Translate(0.25f, 0, 0);
            scene.Frames(1);
        }

        Assert.Equal(1, onArea.Count("TriggerEnter"));
        Assert.Equal(1, onArea.Count("TriggerExit"));
        // Thin shapes overlap for fewer frames than boxes do, so the number of stays is only
        // bounded from below.
        Assert.True(onArea.Count("TriggerStay") >= 1);
    }

    [Fact]
    public void Moving_to_a_layer_that_ignores_the_ground_drops_the_contact_and_the_runner_falls_through()
    {
        var scene = new PhysicsScene();
        // The ground is made without a layer name and so stays on the default layer. The runner
        // starts on "Player", which this rule leaves alone.
        scene.World.Settings.IgnoreLayerCollision("Ignore Damage", "Default");
        scene.Box("ground", new(0, -1), new(20, 2), kind: null);
        var runner = scene.Box("runner", new(0, 0.8f), new(2, 1.6f), RigidbodyType2D.Dynamic, layer: "Player");
        scene.Frames(10);
        // Makes sure there is a contact to lose; without it the exit expected below would prove
        // nothing.
        Assert.True(runner.GetComponent<BoxCollider2D>()!.ContactCount > 0);

        // The layer changes while the two are touching, so the new rule has to end an existing
        // contact and not just prevent later ones.
        runner.Layer = scene.Layer("Ignore Damage");
        scene.Frames(30);

        Assert.Equal(1, runner.GetComponent<ContactRecorder>()!.Count("CollisionExit"));
        Assert.Equal(0, runner.GetComponent<BoxCollider2D>()!.ContactCount);
        Assert.True(runner.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Triggers_outside_the_trigger_area_meet_nothing_until_they_come_back()
    {
        var scene = new PhysicsScene();
        scene.World.Settings.TriggerAreaMin = new(-100, -100);
        scene.World.Settings.TriggerAreaMax = new(100, 100);
        var area = scene.Box("area", new(0, 0), new(2, 2), null, trigger: true);
        var coin = scene.Box("coin", new(0, 0), new(0.5f, 0.5f), RigidbodyType2D.Kinematic, trigger: true);
        // Two waiting objects parked on one spot outside the area.
        var parkedA = scene.Box("parked a", new(5000, 5000), new(1, 1), RigidbodyType2D.Kinematic, trigger: true);
        // Both parked boxes cover the same spot, so they would meet at once if triggers outside
        // the area were still compared.
        var parkedB = scene.Box("parked b", new(5000, 5000), new(1, 1), null, trigger: true);
        scene.Frames(3);

        // Taken back out of play: the area hears the coin leave.
        coin.Transform.Position = new(5000, 5000, 0);
        scene.Frames(2);
        // And into play again: it is met again.
        coin.Transform.Position = new(0.5f, 0, 0);
        scene.Frames(2);

        Assert.Empty(parkedA.GetComponent<ContactRecorder>()!.Events);
        Assert.Empty(parkedB.GetComponent<ContactRecorder>()!.Events);
        // Three frames together give an enter and two stays. Moving away gives one exit and then a
        // silent frame, and coming back gives an enter and a stay.
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay", "TriggerExit", "TriggerEnter", "TriggerStay"],
            area.GetComponent<ContactRecorder>()!.Events.Select(e => e.Kind).Take(6));
    }

    [Fact]
    public void A_destroyed_collider_leaves_with_an_exit_on_the_other_side()
    {
        var scene = new PhysicsScene();
        var area = scene.Box("area", new(0, 0), new(2, 2), null, trigger: true);
        var coin = scene.Box("coin", new(0, 0), new(0.5f, 0.5f), RigidbodyType2D.Kinematic, trigger: true);
        scene.Frames(3);

        SceneObject.Destroy(coin);
        // The list below is compared whole, so a second exit in the second of these frames would
        // fail the test.
        scene.Frames(2);

        var events = area.GetComponent<ContactRecorder>()!.Events;
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay", "TriggerExit"], events.Select(e => e.Kind));
    }

    [Fact]
    public void Callbacks_go_to_the_rigid_body_object_too_and_skip_disabled_components()
    {
        var scene = new PhysicsScene();
        scene.Box("ground", new(0, -1), new(20, 2), kind: null);
        // The rigid body sits on the root and the collider on a child, so the object that is hit
        // and the one that moves are different.
        var root = new SceneObject("cat");
        root.Transform.Position = new(0, 0.5f, 0);
        root.AddComponent(new Rigidbody2D());
        var onRoot = root.AddComponent(new ContactRecorder());
        // Disabled from the start, on the same object as an enabled recorder, so the two differ in
        // nothing but that flag.
        var sleeper = root.AddComponent(new ContactRecorder { Enabled = false });
        var body = new SceneObject("body");
        body.AddComponent(new BoxCollider2D());
        var onChild = body.AddComponent(new ContactRecorder());
        // False keeps the child's local position, which is zero, so the collider ends up at the
        // root's place.
        body.Transform.SetParent(root.Transform, false);
        scene.Runtime.Add(root);

        scene.Frames(30);

        // One landing is delivered once to the body's object and once to the collider's object.
        Assert.Equal(1, onRoot.Count("CollisionEnter"));
        Assert.Equal(1, onChild.Count("CollisionEnter"));
        Assert.Empty(sleeper.Events);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
    }
}
