/*
 * Runs around each physics step: Sync carries transform changes into the simulation before it, and
 * WriteBack carries the simulated positions and angles back after it. Sync handles bodies first,
 * then colliders, which may hang on those bodies, and last looks for new contact pairs if
 * something was placed. Version numbers stored on bodies and colliders tell which transforms
 * changed, so unchanged ones cost little. A kinematic body that moved a short way is given a
 * temporary velocity instead of a new position, and WriteBack takes that velocity away again.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Meowrathon.Engine.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Meowrathon.Engine;

/// <summary>Keeping the simulation in step with the transforms, and the transforms with the simulation.</summary>
public sealed partial class PhysicsWorld
{
    // A kinematic body whose transform jumped farther than this in one step is placed, not swept
    // (the library caps how far a body may travel in one step).
    private const float MaxSweep = 1.5f;
    /// <summary>
    /// Adding a fixture makes the library work out the body's mass from this density, so
    /// RebuildFixtures calls ApplyMass afterwards to put a dynamic body's own mass back.
    /// </summary>
    private const float Density = 1f;

    /// <summary>
    /// Only x, y and the turn about Z reach the simulation; scale is left out here and goes into
    /// the fixtures through BodyFromLocal.
    /// </summary>
    private static (AVector2 Position, float Angle) FrameOf(Transform t)
    {
        var p = t.Position;
        return (new AVector2(p.X, p.Y), Geometry2D.ZAngle(t.Rotation));
    }

    /// <summary>Applies transform changes to bodies and colliders; <paramref name="stepSeconds"/> above 0 prepares a step.</summary>
    private void Sync(float stepSeconds)
    {
        bool moved = false;
        foreach (var rb in _bodies)
        {
            moved |= SyncBody(rb, stepSeconds);
        }

        // Cleared before the loop, while the local copy makes this pass look up the body of each
        // collider again.
        bool reattach = _attachmentsDirty;
        _attachmentsDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            moved |= SyncCollider(_colliders[i], reattach);
        }

        if (moved)
        {
            // Bodies are placed without looking for contacts one by one; the pairs that the moves made are
            // found once, against where everything now stands.
            var contacts = _world.ContactManager;
            contacts.BroadPhase.UpdatePairs(contacts.OnBroadphaseCollision);
        }
    }

    /// <summary>Brings one body to its transform; true when it was placed anew.</summary>
    private static bool SyncBody(Rigidbody2D rb, float dt)
    {
        bool placed = false;
        var body = rb.Body!;
        var t = rb.Transform;
        if (t.Version != rb.SeenVersion)
        {
            var (p, a) = FrameOf(t);
            // An unchanged angle is required because a sweep only sets linear velocity. A body
            // that also turned falls through: it takes its new angle at once, and the block for
            // HasMoveFrom below sweeps its position.
            if (dt > 0 && rb.BodyType == RigidbodyType2D.Kinematic && !rb.HasMoveFrom && a == body.Rotation
                && SweepOver(rb, body, body.Position, p, dt))
            {
                // Moved since the last step and not looked at since: it stays where it is and sweeps from there.
                rb.LastPosition = p;
                rb.LastAngle = a;
                rb.SeenVersion = t.Version;
                return false;
            }

            // Only the first move since the last step records a start. Moved from 0 to 0.3 and
            // then to 0.5 with a query after each, the body still sweeps from 0 to 0.5.
            if (rb.BodyType == RigidbodyType2D.Kinematic && !rb.HasMoveFrom)
            {
                rb.MoveFrom = body.Position;
                rb.HasMoveFrom = true;
            }

            // Queries between steps see the body where its transform is.
            body.SetTransformIgnoreContacts(ref p, a);
            placed = true;
            rb.LastPosition = p;
            rb.LastAngle = a;
            rb.SeenVersion = t.Version;
        }

        if (dt > 0 && rb.HasMoveFrom)
        {
            // Cleared whether or not the sweep succeeds, so a start serves one step only; if it
            // fails, the body stays at its target.
            rb.HasMoveFrom = false;
            var from = rb.MoveFrom;
            var target = body.Position;
            if (SweepOver(rb, body, from, target, dt))
            {
                // Queries had put the body at its target, so it goes back to the start for the
                // step to carry it over. The rotation passed is the current one, so only the
                // position is swept.
                body.SetTransformIgnoreContacts(ref from, body.Rotation);
                placed = true;
            }
        }

        return placed;
    }

    /// <summary>
    /// Sweeps a kinematic body from <paramref name="from"/> to <paramref name="to"/> over the step instead of
    /// jumping, so that what stands in the way is pushed, not buried; false for no move or one too far to sweep.
    /// </summary>
    private static bool SweepOver(Rigidbody2D rb, Body body, AVector2 from, AVector2 to, float dt)
    {
        var delta = to - from;
        // Squared lengths avoid a root: the limit is 2.25, so a move of (1, 1) with 2 sweeps and
        // one of (1.2, 1) with 2.44 does not.
        if (delta == AVector2.Zero || delta.LengthSquared() > MaxSweep * MaxSweep)
        {
            return false;
        }

        var v = rb.UserVelocity;
        // The sweep comes on top of the velocity set by the user. A move of 0.5 in a step of 0.02
        // s adds 25 units per second.
        body.LinearVelocity = new AVector2(v.X + (delta.X / dt), v.Y + (delta.Y / dt));
        rb.SweepingThisStep = true;
        return true;
    }

    /// <summary>Brings one collider to its transform; true when its own body was placed anew.</summary>
    private bool SyncCollider(Collider2D c, bool reattach)
    {
        var t = c.Transform;
        bool moved = t.Version != c.SeenVersion;
        // ShapeDirty also brings in a collider whose transform stood still but whose fixtures are
        // gone, as after its rigid body was unregistered.
        if (!moved && !reattach && !c.ShapeDirty)
        {
            return false;
        }

        // The body a collider belongs to changes only with the hierarchy or with the bodies registered.
        if (reattach || c.Body == null || t.HierarchyVersion != c.SeenHierarchyVersion)
        {
            Attach(c, FindLiveRigidbody(t));
            c.SeenHierarchyVersion = t.HierarchyVersion;
        }

        bool placed = false;
        Matrix4x4 worldToFrame;
        if (c.Attached != null)
        {
            // The frame comes from the rigid body's transform, not from the simulated body, which
            // may be standing back at the start of a sweep; measured from there, the fixtures
            // would be shifted by the length of the move.
            var (p, a) = FrameOf(c.Attached.Transform);
            worldToFrame = Geometry2D.WorldToFrame(new Vector2(p.X, p.Y), a);
        }
        else
        {
            var (p, a) = FrameOf(t);
            // Without a move there is nothing to place: Attach creates a new own body at the
            // transform's current frame.
            if (moved)
            {
                c.OwnBody!.SetTransformIgnoreContacts(ref p, a);
                placed = true;
            }

            worldToFrame = Geometry2D.WorldToFrame(new Vector2(p.X, p.Y), a);
        }

        // Vectors are rows here, so the left matrix applies first: local to world, then world to
        // body. A collider 2 units to the right of an unrotated body gets M41 = 2, and keeps it
        // while both move together, so its fixtures can stay.
        var bodyFromLocal = t.LocalToWorldMatrix * worldToFrame;
        c.SeenVersion = t.Version;
        if (!c.ShapeDirty && NearlyEqual(bodyFromLocal, c.BodyFromLocal))
        {
            return placed;
        }

        c.BodyFromLocal = bodyFromLocal;
        // Cleared before the rebuild, so a shape the library refuses is not tried again until
        // something about the collider changes.
        c.ShapeDirty = false;
        RebuildFixtures(c);
        return placed;
    }

    /// <summary>
    /// Searches the object itself and then its ancestors, so the nearest body wins. A body with a
    /// negative slot is not registered and is passed over, which lets one higher up take the
    /// collider.
    /// </summary>
    private static Rigidbody2D? FindLiveRigidbody(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody2D { RegistrySlot: >= 0 } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Attach(Collider2D c, Rigidbody2D? rb)
    {
        // The null check matters because unregistering a rigid body clears both Body and Attached;
        // with no other body found, comparing Attached alone would leave the collider without a
        // body.
        if (c.Body != null && c.Attached == rb)
        {
            return;
        }

        // Must come before Body changes hands, since the fixtures belong to the old body.
        DestroyFixtures(c);
        c.Attached?.AttachedColliders.Remove(c);
        if (rb != null)
        {
            if (c.OwnBody != null)
            {
                _world.Remove(c.OwnBody);
                c.OwnBody = null;
            }

            c.Attached = rb;
            c.Body = rb.Body;
            rb.AttachedColliders.Add(c);
        }
        else
        {
            c.Attached = null;
            if (c.OwnBody == null)
            {
                var (p, a) = FrameOf(c.Transform);
                c.OwnBody = _world.CreateBody(p, a, BodyType.Static);
                c.OwnBody.Tag = c;
                c.OwnBody.IgnoreCCD = true;
            }

            c.Body = c.OwnBody;
        }

        // The new body has no fixtures yet, so SyncCollider must rebuild them even if the matrix
        // came out the same.
        c.ShapeDirty = true;
    }

    private void DestroyFixtures(Collider2D c)
    {
        foreach (var f in c.Fixtures)
        {
            f.Body?.Remove(f);
        }

        c.Fixtures.Clear();
    }

    private void RebuildFixtures(Collider2D c)
    {
        DestroyFixtures(c);
        c.OutsideTriggerAreaVersion = -1;
        var body = c.Body!;
        var m = c.BodyFromLocal;
        var outline = c.LocalOutline;
        try
        {
            switch (c.Kind)
            {
                case ShapeKind.Circle:
                {
                    float r = c.LocalRadius * Geometry2D.RadiusScale(m);
                    // A scale near zero leaves no usable circle; the collider then ends without
                    // fixtures and is reported below.
                    if (r > 1e-4f)
                    {
                        var centre = Geometry2D.Apply(m, outline[0]);
                        AddFixture(c, body, new CircleShape(r, Density) { Position = new AVector2(centre.X, centre.Y) });
                    }

                    break;
                }

                case ShapeKind.Polyline:
                {
                    var vertices = Transformed(outline, m);
                    if (vertices.Count >= 2)
                    {
                        AddFixture(c, body, new ChainShape(vertices, false));
                    }

                    break;
                }

                default:
                    AddPolygon(c, body, Transformed(outline, m));
                    break;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            // Parts of a polygon added before the failure stay in use; the second warning follows
            // only if there are none.
            _runtime.Log.Warning($"Collider on '{c.Name}' has a shape the physics world cannot use: {e.Message}");
        }

        if (c.Fixtures.Count == 0)
        {
            _runtime.Log.Warning($"Collider on '{c.Name}' has no area and takes no part in physics.");
        }

        // New fixtures carry the library's default filter until the layer's categories are set on
        // them.
        Refilter(c);
        c.Attached?.ApplyMass();
    }

    private void AddPolygon(Collider2D c, Body body, Vertices vertices)
    {
        if (vertices.Count < 3)
        {
            return;
        }

        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        float area2 = 0;
        for (int i = 0, j = span.Length - 1; i < span.Length; j = i++)
        {
            // Sums the cross products of neighbouring points, which gives twice the signed area,
            // positive for counter-clockwise. Each side of the 1 x 1 square around the origin adds
            // 0.5, in total 2.
            area2 += (span[j].X * span[i].Y) - (span[i].X * span[j].Y);
        }

        if (MathF.Abs(area2) < 1e-6f)
        {
            return;
        }

        if (area2 < 0)
        {
            // A mirrored object (negative scale) turns the outline around.
            vertices.Reverse();
        }

        // The library limits the corners of one polygon and needs it convex; other outlines become
        // several fixtures of the same collider.
        if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            AddFixture(c, body, new PolygonShape(vertices, Density));
            return;
        }

        foreach (var part in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
        {
            if (part.Count >= 3)
            {
                AddFixture(c, body, new PolygonShape(part, Density));
            }
        }
    }

    private static void AddFixture(Collider2D c, Body body, Shape shape)
    {
        var f = body.CreateFixture(shape);
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = 0;
        f.Tag = c;
        // DestroyFixtures and Refilter reach fixtures only through this list.
        c.Fixtures.Add(f);
    }

    private static Vertices Transformed(ReadOnlySpan<Vector2> outline, in Matrix4x4 m)
    {
        var vertices = new Vertices(outline.Length);
        foreach (var p in outline)
        {
            var w = Geometry2D.Apply(m, p);
            var v = new AVector2(w.X, w.Y);
            // The library refuses points closer than its tolerance; a repeated point adds nothing anyway.
            if (vertices.Count == 0 || (vertices[^1] - v).LengthSquared() > 1e-8f)
            {
                vertices.Add(v);
            }
        }

        return vertices;
    }

    /// <summary>
    /// Compares just the entries that affect x and y. The tolerance absorbs rounding from
    /// recomputing the product at each move, which would otherwise rebuild the fixtures and lose
    /// their contacts.
    /// </summary>
    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float Eps = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < Eps && MathF.Abs(a.M12 - b.M12) < Eps
            && MathF.Abs(a.M21 - b.M21) < Eps && MathF.Abs(a.M22 - b.M22) < Eps
            && MathF.Abs(a.M41 - b.M41) < Eps && MathF.Abs(a.M42 - b.M42) < Eps;
    }

    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            if (rb.BodyType == RigidbodyType2D.Static)
            {
                continue;
            }

            var body = rb.Body!;
            if (rb.SweepingThisStep)
            {
                var v = rb.UserVelocity;
                // Takes the sweep's share out again; otherwise the body would go on at that speed
                // in the next step.
                body.LinearVelocity = new AVector2(v.X, v.Y);
                rb.SweepingThisStep = false;
            }

            var p = body.Position;
            float a = body.Rotation;
            // Exact comparison on purpose: a body at rest leaves its transform untouched, so the
            // version does not rise. For a swept body, LastPosition is the target, so only a
            // deviation from it is written.
            if (p == rb.LastPosition && a == rb.LastAngle)
            {
                continue;
            }

            var t = rb.Transform;
            t.Position = new Vector3(p.X, p.Y, t.Position.Z);
            // A rotation is replaced only when the simulation turned the body, so a tilt about
            // other axes survives plain movement.
            if (a != rb.LastAngle)
            {
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            }

            rb.LastPosition = p;
            rb.LastAngle = a;
            // Read after the writes above, so that the next Sync does not take them for a move by
            // the user.
            rb.SeenVersion = t.Version;
        }
    }
}
