/*
 * Checks the physics world's ray casts, overlap queries and per-collider geometry against small
 * scenes whose answers can be worked out by hand. Most tests build a PhysicsScene, place boxes
 * through its Box method or edge surfaces through Surface, and then query scene.World with a layer
 * mask or a contact filter. Some query straight after a transform changes, while others step
 * frames first, so both the immediate and the settled state are covered. The geometry test needs
 * no scene and asks the colliders directly.
 */
using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Builds a trigger edge on the "Walkable Surface" layer. With a parent, the object joins
    /// through SetParent, which keeps the world position, so `position` is in world space either
    /// way; it is not added to the runtime separately. Without a parent, it is added as a root
    /// object.
    /// </summary>
    private static SceneObject Surface(PhysicsScene scene, Vector2 position, Vector2[] points, Transform? parent = null)
    {
        var obj = new SceneObject("WalkableSurface") { Layer = scene.Layer("Walkable Surface") };
        obj.Transform.Position = new Vector3(position, 0);
        obj.AddComponent(new EdgeCollider2D { Points = points, IsTrigger = true });
        if (parent != null)
        {
            obj.Transform.SetParent(parent, true);
            return obj;
        }

        return scene.Runtime.Add(obj);
    }

    /// <summary>
    /// Expected heights come from the slope of one half unit per unit: at x = −1.5 the surface is 2
    /// + 0.5 × 0.5 = 2.25, and at x = 1 it is 3 − 0.5 = 2.5. The cases x = −2 and x = 0 hit an end
    /// point and the shared peak, where a gap between segments would show.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, 2.25f)]
    [InlineData(-2f, 2f)]
    [InlineData(0f, 3f)]
    [InlineData(1f, 2.5f)]
    public void An_unlimited_ray_up_from_below_meets_the_walkable_surface_at_its_height(float x, float expectedY)
    {
        var scene = new PhysicsScene();
        // A surface rising from (−2, 2) to (0, 3), then falling to (2, 2), above an obstacle body in the way.
        Surface(scene, new(0, 0), [new(-2, 2), new(0, 3), new(2, 2)]);
        scene.Box("obstacle", new(0, 0), new(4, 2), RigidbodyType2D.Kinematic, layer: "Obstacle");

        var mask = scene.World.Settings.GetMask("Walkable Surface");
        // The infinite length must not turn the hit point or distance into NaN or infinity, which
        // the checks on Point and Distance would catch.
        var hit = scene.World.Raycast(new Vector2(x, -500), Vector2.UnitY, float.PositiveInfinity, mask);

        Assert.True(hit);
        Assert.Equal("WalkableSurface", hit.Collider!.Name);
        Assert.Equal(expectedY, hit.Point.Y, 3);
        // Only two decimals are compared, because the distance is around 500 and a float keeps
        // fewer decimals at that size.
        Assert.Equal(expectedY + 500, hit.Distance, 2);
        Assert.True(hit.Normal.Y < 0, "the normal faces the ray");
        // x = 3 lies past the surface's right end at x = 2, so the edge must not extend beyond its
        // last point.
        Assert.False(scene.World.Raycast(new Vector2(3, -500), Vector2.UnitY, float.PositiveInfinity, mask));
        // Without a mask the nearest collider wins: the box's underside is at y = −1, well below
        // the surface.
        Assert.Equal("obstacle", scene.World.Raycast(new Vector2(x, -500), Vector2.UnitY).Collider!.Name);
        Assert.False(scene.World.Raycast(new Vector2(x, -500), Vector2.UnitY, 100, mask), "a short ray stops before it");
    }

    [Fact]
    public void Triggers_can_be_left_out_of_a_ray_cast()
    {
        var scene = new PhysicsScene();
        Surface(scene, new(0, 0), [new(-2, 2), new(2, 2)]);
        // The mask admits every layer, so the trigger flag alone can make the second cast miss.
        var solid = ContactFilter2D.OnLayers(PhysicsSettings.AllLayers, includeTriggers: false);

        Assert.True(scene.World.Raycast(new Vector2(0, 0), Vector2.UnitY, 10, ContactFilter2D.All));
        Assert.False(scene.World.Raycast(new Vector2(0, 0), Vector2.UnitY, 10, solid));
    }

    [Fact]
    public void A_colliders_of_a_new_obstacle_are_found_at_once_and_follow_it_when_it_moves()
    {
        var scene = new PhysicsScene();
        var obstacle = scene.Box("obstacle", new(10, 0), new(2, 2), RigidbodyType2D.Kinematic, layer: "Obstacle");
        // Placed at world (10, 1) under a body at (10, 0), the surface gets the local offset (0,
        // 1), and that offset must survive the move below.
        Surface(scene, new(10, 1), [new(-1, 0), new(1, 0)], obstacle.Transform);
        var mask = scene.World.Settings.GetMask("Walkable Surface");

        Assert.Equal(1, scene.World.Raycast(new Vector2(10, -5), Vector2.UnitY, float.PositiveInfinity, mask).Point.Y, 3);

        // No frame is stepped before the next casts, so the queries themselves have to take up the
        // changed transform. The surface moves to (4, 1.5) and spans x from 3 to 5, which puts the
        // ray at 4.5 on it and the one at 10 off it.
        obstacle.Transform.Position = new Vector3(4, 0.5f, 0);
        Assert.False(scene.World.Raycast(new Vector2(10, -5), Vector2.UnitY, float.PositiveInfinity, mask));
        Assert.Equal(1.5f, scene.World.Raycast(new Vector2(4.5f, -5), Vector2.UnitY, float.PositiveInfinity, mask).Point.Y, 3);
    }

    [Fact]
    public void A_collider_given_to_another_body_or_to_none_follows_its_new_place()
    {
        var scene = new PhysicsScene();
        var first = scene.Box("first", new(10, 0), new(2, 2), RigidbodyType2D.Kinematic, layer: "Obstacle");
        var second = scene.Box("second", new(-10, 0), new(2, 2), RigidbodyType2D.Kinematic, layer: "Obstacle");
        var top = Surface(scene, new(10, 1), [new(-1, 0), new(1, 0)], first.Transform);
        var mask = scene.World.Settings.GetMask("Walkable Surface");
        // Gives the height of the walkable surface above x, or NaN on a miss, so that a miss can't
        // be mistaken for a height of 0.
        float TopAt(float x) => scene.World.Raycast(new Vector2(x, -5), Vector2.UnitY, float.PositiveInfinity, mask) is { Collider: not null } hit ? hit.Point.Y : float.NaN;
        scene.Frames(2);
        Assert.Equal(1, TopAt(10), 3);

        // Here the local values are kept instead of the world position, and the next line then
        // sets them outright: the surface lands at (−10, 1), on top of the second body.
        top.Transform.SetParent(second.Transform, false);
        top.Transform.LocalPosition = new Vector3(0, 1, 0);
        scene.Frames(2);
        // Moving the new owner shows that the collider is really carried by it: 0.5 + 1 gives the
        // height 1.5 at x = −8.
        second.Transform.Position = new Vector3(-8, 0.5f, 0);
        scene.Frames(2);
        Assert.Same(second.GetComponent<Rigidbody2D>(), top.GetComponent<Collider2D>()!.AttachedRigidbody);
        Assert.Equal(1.5f, TopAt(-8), 3);
        // If the first body still held the collider, its surface would now be found at x = 12.
        first.Transform.Position = new Vector3(12, 0, 0);
        scene.Frames(2);
        Assert.True(float.IsNaN(TopAt(12)), "the first body no longer carries it");

        // Out from under any body it stands on its own, and moves as its own transform does.
        top.Transform.SetParent(null, true);
        // The surface kept its world place (−8, 1.5) when it was detached, so moving its former
        // owner away must leave the height there unchanged.
        second.Transform.Position = new Vector3(-20, 0, 0);
        scene.Frames(2);
        Assert.Null(top.GetComponent<Collider2D>()!.AttachedRigidbody);
        Assert.Equal(1.5f, TopAt(-8), 3);
        top.Transform.Position = new Vector3(3, 2, 0);
        scene.Frames(2);
        Assert.Equal(2, TopAt(3), 3);
    }

    [Fact]
    public void An_overlap_circle_on_a_layer_finds_only_that_layers_colliders_in_reach()
    {
        var scene = new PhysicsScene();
        // Each coin reaches 0.25 either side of its centre. Against a radius of 2.5, the near one
        // starts at 1.25, the edge one at 2.45 and the far one at 3.75, so the edge coin counts
        // although its centre at 2.7 is outside the circle.
        scene.Box("near coin", new(1.5f, 0), new(0.5f, 0.5f), null, trigger: true, layer: "Collectable");
        scene.Box("edge coin", new(2.7f, 0), new(0.5f, 0.5f), null, trigger: true, layer: "Collectable");
        scene.Box("far coin", new(4f, 0), new(0.5f, 0.5f), null, trigger: true, layer: "Collectable");
        scene.Box("obstacle", new(0.5f, 0), new(1, 1), RigidbodyType2D.Kinematic, layer: "Obstacle");
        var mask = scene.World.Settings.GetMask("Collectable");

        // Names are sorted because the test does not depend on the order in which the query finds
        // colliders.
        var found = scene.World.OverlapCircleAll(Vector2.Zero, 2.5f, mask).Select(c => c.Name).Order();

        Assert.Equal(["edge coin", "near coin"], found);
        var solidOnly = new List<Collider2D>();
        // The same circle finds nothing once triggers are excluded, since both coins in reach are
        // triggers.
        Assert.Equal(0, scene.World.OverlapCircle(Vector2.Zero, 2.5f, ContactFilter2D.OnLayers(mask, includeTriggers: false), solidOnly));
        Assert.Null(scene.World.OverlapCircle(new Vector2(0, 10), 1, PhysicsSettings.AllLayers));
    }

    [Fact]
    public void Overlapping_a_collider_lists_the_solid_colliders_of_a_layer_but_not_its_own_body()
    {
        var scene = new PhysicsScene();
        // As in the game: an invulnerable cat passes through obstacles, yet must find the one it is stuck in.
        scene.World.Settings.IgnoreLayerCollision("Ignore Damage", "Obstacle");
        var runner = scene.Box("runner", new(0, 0), new(2, 2), RigidbodyType2D.Kinematic, layer: "Ignore Damage");
        // A second collider under the runner's body, overlapping the runner's box, which the query
        // must not list.
        var feet = new SceneObject("feet");
        feet.AddComponent(new CircleCollider2D { Radius = 0.5f });
        feet.Transform.SetParent(runner.Transform, false);
        // Spans x from 0.5 to 2.5 and so cuts into the runner's box, which ends at x = 1. The coin
        // area below overlaps the runner as well, but is a trigger and must be filtered out.
        scene.Box("obstacle", new(1.5f, 0), new(2, 2), RigidbodyType2D.Kinematic, layer: "Obstacle");
        scene.Box("coin area", new(0, 0.5f), new(1, 1), null, trigger: true, layer: "Obstacle");
        scene.Box("ground", new(0, -3), new(10, 2), null);

        var results = new List<Collider2D>();
        // The filter names the Obstacle layer explicitly, and that has to win over the ignored
        // layer pair set above; otherwise the result would be empty.
        int n = runner.GetComponent<BoxCollider2D>()!.Overlap(
            ContactFilter2D.OnLayers(scene.World.Settings.GetMask("Obstacle"), includeTriggers: false), results);

        Assert.Equal(1, n);
        Assert.Equal("obstacle", Assert.Single(results).Name);
    }

    [Fact]
    public void Bounds_closest_point_and_corner_tests_follow_scale_rotation_and_offset()
    {
        // Never live: a template's copy must answer these too.
        var obj = new SceneObject("box");
        obj.Transform.Position = new Vector3(10, 5, 0);
        obj.Transform.LocalScale = new Vector3(2, 1, 1);
        // The scale of 2 along x applies to both size and offset: the box becomes 2 × 2 and its
        // centre shifts by 1 to (11, 5), covering x from 10 to 12 and y from 4 to 6.
        var box = obj.AddComponent(new BoxCollider2D { Size = new(1, 2), Offset = new(0.5f, 0) });

        Assert.Equal(new Vector3(11, 5, 0), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 0), box.Bounds.Size);
        Assert.Equal(new Vector2(12, 5.5f), box.ClosestPoint(new Vector2(20, 5.5f)));
        // A point already inside is returned as it is, not pushed out to the border.
        Assert.Equal(new Vector2(11, 5), box.ClosestPoint(new Vector2(11, 5)));
        // (10, 6) is exactly the top left corner, so the border counts as inside.
        Assert.True(box.OverlapPoint(new Vector2(10, 6)));
        Assert.False(box.OverlapPoint(new Vector2(9.9f, 6)));

        // A quarter turn swings the scaled offset (1, 0) to (0, 1), which moves the centre to (10,
        // 6). Decimals are limited from here on because the rotation is not exact in floats.
        obj.Transform.LocalEulerZ = 90;
        Assert.Equal(2, box.Bounds.Size.X, 4);
        Assert.Equal(2, box.Bounds.Size.Y, 4);
        Assert.Equal(10, box.Bounds.Center.X, 4);
        Assert.Equal(6, box.Bounds.Center.Y, 4);

        var edge = new SceneObject("edge").AddComponent(new EdgeCollider2D { Points = [new(0, 0), new(4, 0), new(4, 4)] });
        Assert.Equal(new Vector2(2, 0), edge.ClosestPoint(new Vector2(2, -3)));
        // The point is 0.5 from the vertical segment and 2 from the horizontal one, so the nearer
        // segment decides.
        Assert.Equal(new Vector2(4, 2), edge.ClosestPoint(new Vector2(3.5f, 2)));
        // An edge has no area, so even a point lying on the line is not inside it.
        Assert.False(edge.OverlapPoint(new Vector2(2, 0)));

        var circle = new SceneObject("circle").AddComponent(new CircleCollider2D { Radius = 1 });
        // A circle stays round under uneven scale and takes the larger factor: radius 1 × 3 gives
        // a box 6 wide and 6 high.
        circle.Transform.LocalScale = new Vector3(1, 3, 1);
        Assert.Equal(new Vector3(6, 6, 0), circle.Bounds.Size);
        Assert.Equal(new Vector2(3, 0), circle.ClosestPoint(new Vector2(5, 0)));
    }

    [Fact]
    public void A_concave_polygon_collides_where_it_has_area_and_lets_a_ray_through_its_notch()
    {
        var scene = new PhysicsScene();
        var obj = new SceneObject("u-shape");
        // A "U": the notch between x = −1 and 1 is open from y = 1 upward.
        obj.AddComponent(new PolygonCollider2D { Points = [new(-2, 0), new(2, 0), new(2, 3), new(1, 3), new(1, 1), new(-1, 1), new(-1, 3), new(-2, 3)] });
        scene.Runtime.Add(obj);

        var down = -Vector2.UnitY;
        // The ray falls through the notch to its floor at y = 1. A convex hull of the points would
        // stop it at y = 3, the height of the arms.
        Assert.Equal(1, scene.World.Raycast(new Vector2(0, 10), down).Point.Y, 3);
        Assert.Equal(3, scene.World.Raycast(new Vector2(1.5f, 10), down).Point.Y, 3);
        Assert.False(obj.GetComponent<PolygonCollider2D>()!.OverlapPoint(new Vector2(0, 2)));
        Assert.True(obj.GetComponent<PolygonCollider2D>()!.OverlapPoint(new Vector2(-1.5f, 2)));
    }
}
