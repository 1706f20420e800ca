using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Meowrathon.Engine;

/// <summary>
/// The shape of an object in the 2D physics world. It moves with the rigid body on its own object
/// or the nearest ancestor; without one it is a static collider that follows its transform.
/// A trigger collider reports overlaps instead of colliding.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;

    // Physics world bookkeeping, owned by PhysicsWorld.
    internal PhysicsWorld? World;
    internal int PhysicsId;
    internal int RegistrySlot = -1;
    internal readonly List<Fixture> Fixtures = new();
    internal Body? Body;
    internal Body? OwnBody;
    internal Rigidbody2D? Attached;
    internal long SeenVersion = -1;
    internal long SeenHierarchyVersion = -1;
    internal long OutsideTriggerAreaVersion = -1;
    internal Matrix4x4 BodyFromLocal;
    internal bool ShapeDirty = true;
    // Room for a few pairs from the start, so that a pooled object touched for the first time in play grows nothing.
    internal readonly List<ContactPair> ActivePairs = new(4);

    /// <summary>Whether the collider reports overlaps (trigger callbacks) instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeDirty = true;
            }
        }
    }

    /// <summary>Shift of the shape from the object's origin, in local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset != value)
            {
                _offset = value;
                OutlineChanged();
            }
        }
    }

    /// <summary>Friction against other colliders (0: ice).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            foreach (var f in Fixtures)
            {
                f.Friction = value;
            }
        }
    }

    /// <summary>The rigid body the collider moves with: on its own object or the nearest ancestor.</summary>
    public Rigidbody2D? AttachedRigidbody => World != null ? Attached : FindRigidbody(Transform);

    /// <summary>The world-space box around the shape, from the transform as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            var outline = LocalOutline;
            float z = m.M43;
            if (Kind == ShapeKind.Circle)
            {
                var (c, r) = WorldCircle(m);
                return new Bounds(new Vector3(c, z), new Vector3(2 * r, 2 * r, 0));
            }

            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in outline)
            {
                var w = Geometry2D.Apply(m, p);
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }

            return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
        }
    }

    /// <summary>Number of points where this collider touches other (non-trigger) colliders after the last physics step.</summary>
    public int ContactCount
    {
        get
        {
            int n = 0;
            foreach (var pair in ActivePairs)
            {
                if (!pair.IsTrigger && pair.Other(this).IsRegistered)
                {
                    n += pair.PointCount;
                }
            }

            return n;
        }
    }

    internal bool IsRegistered => RegistrySlot >= 0;

    internal abstract ShapeKind Kind { get; }

    /// <summary>The outline in local space with the offset applied: the loop, the chain, or the centre of a circle.</summary>
    internal abstract ReadOnlySpan<Vector2> LocalOutline { get; }

    /// <summary>The radius of a circle in local units.</summary>
    internal virtual float LocalRadius => 0;

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when it lies inside).</summary>
    public Vector2 ClosestPoint(Vector2 position)
    {
        var m = Transform.LocalToWorldMatrix;
        var outline = LocalOutline;
        switch (Kind)
        {
            case ShapeKind.Circle:
            {
                var (c, r) = WorldCircle(m);
                var d = position - c;
                float len = d.Length();
                return len <= r ? position : c + (d / len * r);
            }

            case ShapeKind.Polygon when OverlapPoint(position):
                return position;

            default:
            {
                var best = Geometry2D.Apply(m, outline[0]);
                float bestD = float.MaxValue;
                int segments = Kind == ShapeKind.Polygon ? outline.Length : outline.Length - 1;
                for (int i = 0; i < segments; i++)
                {
                    var a = Geometry2D.Apply(m, outline[i]);
                    var b = Geometry2D.Apply(m, outline[(i + 1) % outline.Length]);
                    var q = Geometry2D.ClosestOnSegment(a, b, position);
                    float d = Vector2.DistanceSquared(q, position);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = q;
                    }
                }

                return best;
            }
        }
    }

    /// <summary>True when <paramref name="point"/> lies inside the shape or on its outline (never for an edge collider).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var m = Transform.LocalToWorldMatrix;
        var outline = LocalOutline;
        switch (Kind)
        {
            case ShapeKind.Circle:
            {
                var (c, r) = WorldCircle(m);
                return Vector2.DistanceSquared(point, c) <= r * r;
            }

            case ShapeKind.Polygon:
            {
                Span<Vector2> world = outline.Length <= 64 ? stackalloc Vector2[outline.Length] : new Vector2[outline.Length];
                for (int i = 0; i < outline.Length; i++)
                {
                    world[i] = Geometry2D.Apply(m, outline[i]);
                }

                return Geometry2D.PointInPolygon(world, point);
            }

            default:
                return false;
        }
    }

    /// <summary>Copies the contact points with other (non-trigger) colliders into <paramref name="buffer"/>; returns how many.</summary>
    public int GetContacts(Span<ContactPoint2D> buffer)
    {
        int n = 0;
        foreach (var pair in ActivePairs)
        {
            if (pair.IsTrigger || !pair.Other(this).IsRegistered)
            {
                continue;
            }

            for (int i = 0; i < pair.PointCount && n < buffer.Length; i++)
            {
                buffer[n++] = pair.GetContact(i, this);
            }
        }

        return n;
    }

    /// <summary>True when this collider touched or overlapped <paramref name="other"/> in the last physics step.</summary>
    public bool IsTouching(Collider2D other)
    {
        foreach (var pair in ActivePairs)
        {
            if (pair.Other(this) == other && other.IsRegistered)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Collects the colliders overlapping this one that pass <paramref name="filter"/>; returns how many were added.</summary>
    public int Overlap(ContactFilter2D filter, List<Collider2D> results)
        => World?.OverlapCollider(this, filter, results) ?? 0;

    /// <inheritdoc />
    protected sealed override void OnEnable()
    {
        World = Runtime.Modules.PhysicsWorld;
        World?.Register(this);
        SceneObject.LayerChanged += OnLayerChanged;
    }

    /// <inheritdoc />
    protected sealed override void OnDisable()
    {
        SceneObject.LayerChanged -= OnLayerChanged;
        World?.Unregister(this);
        World = null;
    }

    /// <summary>Called by a derived collider when its outline changed.</summary>
    private protected void OutlineChanged()
    {
        RebuildOutline();
        ShapeDirty = true;
    }

    /// <summary>Recomputes <see cref="LocalOutline"/> from the collider's own values and <see cref="Offset"/>.</summary>
    private protected abstract void RebuildOutline();

    internal static Rigidbody2D? FindRigidbody(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb != null)
            {
                return rb;
            }
        }

        return null;
    }

    private void OnLayerChanged(SceneObject obj) => World?.Refilter(this);

    /// <summary>Centre and radius of a circle collider under the local-to-world matrix <paramref name="m"/>.</summary>
    private (Vector2 Centre, float Radius) WorldCircle(in Matrix4x4 m)
        => (Geometry2D.Apply(m, LocalOutline[0]), LocalRadius * Geometry2D.RadiusScale(m));
}
