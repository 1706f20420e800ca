using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Meowrathon.Engine;

/// <summary>
/// The 2D physics world of a runtime, on Aether.Physics2D: keeps bodies and colliders in step with
/// their transforms, advances the simulation in every fixed step, reports collisions and trigger
/// overlaps to components, and answers ray casts and overlap queries.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation
{
    private readonly Runtime _runtime;
    private readonly AWorld _world;
    private readonly nkast.Aether.Physics2D.Collision.IBroadPhase _broadPhase;
    private readonly ShapeOverlap _overlap = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private const int PrewarmedPairs = 64;
    private int _nextColliderId;
    private bool _attachmentsDirty;
    private long _step;

    private PhysicsWorld(Runtime runtime, PhysicsSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
        // Gravity is applied per body, so that each body can have its own scale.
        _world = new AWorld(AVector2.Zero);
        _world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        // Queried directly: the world's own query wraps every call in a fresh closure.
        _broadPhase = _world.ContactManager.BroadPhase;
        settings.MatrixChanged += RefilterAll;
        _triggerQuery = OnTriggerCandidate;
        _overlapQuery = OnOverlapCandidate;
        _rayQuery = OnRayCandidate;
        // Pairs for a busy scene made ahead, so that a step with more touches than any before builds none.
        for (int i = 0; i < PrewarmedPairs; i++)
        {
            _pairPool.Push(new ContactPair());
        }
    }

    /// <summary>Layers, collision matrix, gravity.</summary>
    public PhysicsSettings Settings { get; }

    /// <summary>Number of live colliders in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Number of live rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Creates the world of <paramref name="runtime"/> and installs it as its physics simulation and module.</summary>
    public static PhysicsWorld Install(Runtime runtime, PhysicsSettings? settings = null)
    {
        var world = new PhysicsWorld(runtime, settings ?? new PhysicsSettings());
        runtime.Physics = world;
        runtime.Modules.PhysicsWorld = world;

        // Objects that went live before the world existed join it now.
        foreach (var rb in runtime.FindObjectsOfType<Rigidbody2D>())
        {
            if (rb.IsActiveAndEnabled)
            {
                rb.World = world;
                world.Register(rb);
            }
        }

        foreach (var c in runtime.FindObjectsOfType<Collider2D>())
        {
            if (c.IsActiveAndEnabled)
            {
                c.World = world;
                world.Register(c);
            }
        }

        return world;
    }

    /// <summary>The world installed in <paramref name="runtime"/>, or null.</summary>
    public static PhysicsWorld? Of(Runtime runtime) => runtime.Modules.PhysicsWorld;

    /// <inheritdoc />
    public void Simulate(float stepSeconds)
    {
        Sync(stepSeconds);
        ApplyGravity(stepSeconds);
        _world.Step(stepSeconds);
        WriteBack();
        _step++;
        CollectContacts();
        CollectTriggers();
        Deliver();
    }

    /// <summary>Brings the world up to date with every transform that moved since the last step (queries do this themselves).</summary>
    public void SyncTransforms() => Sync(0);

    internal void Register(Rigidbody2D rb)
    {
        if (rb.RegistrySlot >= 0)
        {
            return;
        }

        rb.RegistrySlot = _bodies.Count;
        _bodies.Add(rb);
        var (position, angle) = FrameOf(rb.Transform);
        var body = _world.CreateBody(position, angle, Rigidbody2D.ToAether(rb.BodyType));
        rb.InitialiseBody(body);
        rb.SeenVersion = rb.Transform.Version;
        rb.LastPosition = body.Position;
        rb.LastAngle = body.Rotation;
        rb.HasMoveFrom = false;
        _attachmentsDirty = true;
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (rb.RegistrySlot < 0)
        {
            return;
        }

        RemoveAt(_bodies, rb.RegistrySlot, static (r, slot) => r.RegistrySlot = slot);
        rb.RegistrySlot = -1;
        foreach (var c in rb.AttachedColliders)
        {
            // The body takes its fixtures with it; the collider finds a new home at the next sync.
            c.Fixtures.Clear();
            c.Body = null;
            c.Attached = null;
            c.ShapeDirty = true;
        }

        rb.AttachedColliders.Clear();

        if (rb.Body != null)
        {
            _world.Remove(rb.Body);
            rb.Body = null;
        }

        _attachmentsDirty = true;
    }

    internal void Register(Collider2D collider)
    {
        if (collider.RegistrySlot >= 0)
        {
            return;
        }

        collider.PhysicsId = ++_nextColliderId;
        collider.RegistrySlot = _colliders.Count;
        _colliders.Add(collider);
        collider.ShapeDirty = true;
        collider.SeenVersion = -1;
        _attachmentsDirty = true;
    }

    internal void Unregister(Collider2D collider)
    {
        if (collider.RegistrySlot < 0)
        {
            return;
        }

        RemoveAt(_colliders, collider.RegistrySlot, static (c, slot) => c.RegistrySlot = slot);
        collider.RegistrySlot = -1;
        DestroyFixtures(collider);
        if (collider.OwnBody != null)
        {
            _world.Remove(collider.OwnBody);
            collider.OwnBody = null;
        }

        collider.Attached?.AttachedColliders.Remove(collider);
        collider.Body = null;
        collider.Attached = null;
    }

    internal void Refilter(Collider2D collider)
    {
        int layer = collider.SceneObject.Layer;
        var category = (Category)(1 << layer);
        var collidesWith = (Category)Settings.GetLayerCollisionMask(layer);
        foreach (var f in collider.Fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = collidesWith;
        }
    }

    private void RefilterAll()
    {
        foreach (var c in _colliders)
        {
            Refilter(c);
        }
    }

    private static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }

        list.RemoveAt(last);
    }

    private void ApplyGravity(float dt)
    {
        var g = Settings.Gravity;
        if (g == System.Numerics.Vector2.Zero)
        {
            return;
        }

        foreach (var rb in _bodies)
        {
            if (rb.BodyType == RigidbodyType2D.Dynamic && rb.GravityScale != 0 && rb.Body != null)
            {
                var v = rb.Body.LinearVelocity;
                float s = rb.GravityScale * dt;
                rb.Body.LinearVelocity = new AVector2(v.X + (g.X * s), v.Y + (g.Y * s));
            }
        }
    }
}
