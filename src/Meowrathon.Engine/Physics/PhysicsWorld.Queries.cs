using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Meowrathon.Engine;

/// <summary>Ray casts and overlap queries. Each brings the world up to date with the transforms first.</summary>
public sealed partial class PhysicsWorld
{
    private readonly BroadPhaseQueryCallback _rayQuery;
    private readonly BroadPhaseQueryCallback _overlapQuery;
    private readonly CircleShape _queryCircle = new(0.5f, 1f);
    private readonly List<Collider2D> _scratchResults = new();

    private int _rayMask;
    private bool _rayTriggers;
    private Fixture? _rayFixture;
    private AVector2 _rayPoint;
    private AVector2 _rayNormal;
    private float _rayFraction;
    private Vector2 _rayOrigin;
    private Vector2 _rayDirection;
    private float _rayLength;

    private Shape? _overlapShape;
    private int _overlapChild;
    private ATransform _overlapTransform;
    private ContactFilter2D _overlapFilter = ContactFilter2D.All;
    private List<Collider2D>? _overlapResults;
    private Collider2D? _overlapExclude;
    private Body? _overlapExcludeBody;
    private int _overlapAdded;

    /// <summary>
    /// The first collider on a layer in <paramref name="layerMask"/> that a ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within <paramref name="distance"/>
    /// (unlimited by default). Edge colliders are hit from either side; a ray does not hit a collider it starts inside.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = PhysicsSettings.AllLayers)
        => Raycast(origin, direction, distance, ContactFilter2D.OnLayers(layerMask, Settings.QueriesHitTriggers));

    /// <summary>Like <see cref="Raycast(Vector2, Vector2, float, int)"/>, with a filter that also decides about triggers.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, ContactFilter2D filter)
    {
        SyncTransforms();
        if (direction == Vector2.Zero || !(distance > 0))
        {
            return default;
        }

        direction = Vector2.Normalize(direction);
        bool unlimited = float.IsPositiveInfinity(distance);
        float length = unlimited ? ReachToWorldEdge(origin) : distance;
        if (!(length > 0))
        {
            return default;
        }

        _rayMask = filter.LayerMask;
        _rayTriggers = filter.IncludeTriggers;
        _rayFixture = null;
        _rayFraction = float.MaxValue;
        _rayOrigin = origin;
        _rayDirection = direction;
        _rayLength = length;
        var end = origin + (direction * length);
        var box = new AABB(
            new AVector2(MathF.Min(origin.X, end.X), MathF.Min(origin.Y, end.Y)),
            new AVector2(MathF.Max(origin.X, end.X), MathF.Max(origin.Y, end.Y)));
        _broadPhase.Query(_rayQuery, ref box);
        var hit = _rayFixture;
        _rayFixture = null;
        if (hit?.Tag is not Collider2D collider)
        {
            return default;
        }

        float travelled = _rayFraction * length;
        return new RaycastHit2D(collider, new Vector2(_rayPoint.X, _rayPoint.Y), new Vector2(_rayNormal.X, _rayNormal.Y), travelled, unlimited ? 0 : travelled / distance);
    }

    /// <summary>The first collider on a layer in <paramref name="layerMask"/> overlapping the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = PhysicsSettings.AllLayers)
    {
        _scratchResults.Clear();
        OverlapCircle(center, radius, ContactFilter2D.OnLayers(layerMask, Settings.QueriesHitTriggers), _scratchResults);
        var first = _scratchResults.Count > 0 ? _scratchResults[0] : null;
        _scratchResults.Clear();
        return first;
    }

    /// <summary>Every collider on a layer in <paramref name="layerMask"/> overlapping the circle (a new array).</summary>
    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = PhysicsSettings.AllLayers)
    {
        var results = new List<Collider2D>();
        OverlapCircle(center, radius, ContactFilter2D.OnLayers(layerMask, Settings.QueriesHitTriggers), results);
        return results.ToArray();
    }

    /// <summary>Appends the colliders overlapping the circle that pass <paramref name="filter"/>; returns how many were added.</summary>
    public int OverlapCircle(Vector2 center, float radius, ContactFilter2D filter, List<Collider2D> results)
    {
        SyncTransforms();
        if (!(radius >= 0))
        {
            return 0;
        }

        _queryCircle.Radius = Math.Max(radius, 1e-5f);
        var c = new AVector2(center.X, center.Y);
        var box = new AABB(new AVector2(c.X - radius, c.Y - radius), new AVector2(c.X + radius, c.Y + radius));
        return Overlap(_queryCircle, 0, new ATransform(c, 0f), box, filter, results, null, null);
    }

    /// <summary>
    /// Appends the colliders overlapping <paramref name="collider"/> that pass <paramref name="filter"/>
    /// (not itself, nor colliders moving with the same body); returns how many were added.
    /// </summary>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, List<Collider2D> results)
    {
        SyncTransforms();
        int added = 0;
        foreach (var fixture in collider.Fixtures)
        {
            fixture.Body.GetTransform(out ATransform xf);
            for (int child = 0; child < fixture.Shape.ChildCount; child++)
            {
                fixture.Shape.ComputeAABB(out var box, ref xf, child);
                added += Overlap(fixture.Shape, child, xf, box, filter, results, collider, fixture.Body);
            }
        }

        return added;
    }

    /// <summary>The first collider on a layer in <paramref name="layerMask"/> containing <paramref name="point"/>, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsSettings.AllLayers)
    {
        var found = OverlapCircle(point, 0, layerMask);
        return found != null && (found.Kind == ShapeKind.Polyline || found.OverlapPoint(point)) ? found : null;
    }

    private int Overlap(Shape shape, int child, ATransform xf, AABB box, ContactFilter2D filter, List<Collider2D> results, Collider2D? exclude, Body? excludeBody)
    {
        _overlapShape = shape;
        _overlapChild = child;
        _overlapTransform = xf;
        _overlapFilter = filter;
        _overlapResults = results;
        _overlapExclude = exclude;
        _overlapExcludeBody = excludeBody;
        _overlapAdded = 0;
        _broadPhase.Query(_overlapQuery, ref box);
        _overlapShape = null;
        _overlapResults = null;
        _overlapExclude = null;
        _overlapExcludeBody = null;
        return _overlapAdded;
    }

    private bool OnOverlapCandidate(int proxyId)
    {
        var proxy = _broadPhase.GetProxy(proxyId);
        var fixture = proxy.Fixture;
        if (fixture.Tag is not Collider2D c || c == _overlapExclude || fixture.Body == _overlapExcludeBody)
        {
            return true;
        }

        var results = _overlapResults!;
        if (!_overlapFilter.Accepts(c) || results.Contains(c))
        {
            return true;
        }

        fixture.Body.GetTransform(out ATransform other);
        if (_overlap.Test(_overlapShape!, _overlapChild, ref _overlapTransform, fixture.Shape, proxy.ChildIndex, ref other))
        {
            results.Add(c);
            _overlapAdded++;
        }

        return true;
    }

    private bool OnRayCandidate(int proxyId)
    {
        var proxy = _broadPhase.GetProxy(proxyId);
        var fixture = proxy.Fixture;
        if (fixture.Tag is not Collider2D c || (_rayMask & (1 << c.SceneObject.Layer)) == 0 || (c.IsTrigger && !_rayTriggers))
        {
            return true;
        }

        fixture.Body.GetTransform(out ATransform xf);
        if (fixture.Shape is ChainShape chain)
        {
            RayAgainstEdge(fixture, chain, proxy.ChildIndex, xf);
            return true;
        }

        var end = _rayOrigin + (_rayDirection * _rayLength);
        var input = new RayCastInput
        {
            Point1 = new AVector2(_rayOrigin.X, _rayOrigin.Y),
            Point2 = new AVector2(end.X, end.Y),
            MaxFraction = 1,
        };
        if (fixture.Shape.RayCast(out var output, ref input, ref xf, proxy.ChildIndex))
        {
            var p = _rayOrigin + (_rayDirection * (_rayLength * output.Fraction));
            Offer(fixture, output.Fraction, new AVector2(p.X, p.Y), output.Normal);
        }

        return true;
    }

    /// <summary>
    /// Edges are tested here in double precision and with a hair of slack at their ends: a long ray
    /// through the point where two edges of a surface meet must hit one of them, which the library's
    /// single-precision test can miss.
    /// </summary>
    private void RayAgainstEdge(Fixture fixture, ChainShape chain, int edge, ATransform xf)
    {
        var a = ATransform.Multiply(chain.Vertices[edge], ref xf);
        var b = ATransform.Multiply(chain.Vertices[edge + 1], ref xf);
        double px = _rayOrigin.X;
        double py = _rayOrigin.Y;
        double dx = _rayDirection.X;
        double dy = _rayDirection.Y;
        double ex = b.X - a.X;
        double ey = b.Y - a.Y;
        double denom = (dx * ey) - (dy * ex);
        if (Math.Abs(denom) < 1e-12)
        {
            return; // parallel to the ray
        }

        double wx = a.X - px;
        double wy = a.Y - py;
        double t = ((wx * ey) - (wy * ex)) / denom;
        double s = ((wx * dy) - (wy * dx)) / denom;
        if (t < 0 || t > _rayLength || s < -1e-6 || s > 1 + 1e-6)
        {
            return;
        }

        double len = Math.Sqrt((ex * ex) + (ey * ey));
        var normal = new AVector2((float)(ey / len), (float)(-ex / len));
        if ((normal.X * dx) + (normal.Y * dy) > 0)
        {
            normal = -normal;
        }

        Offer(fixture, (float)(t / _rayLength), new AVector2((float)(px + (dx * t)), (float)(py + (dy * t))), normal);
    }

    private void Offer(Fixture fixture, float fraction, AVector2 point, AVector2 normal)
    {
        if (fraction < _rayFraction)
        {
            _rayFixture = fixture;
            _rayPoint = point;
            _rayNormal = normal;
            _rayFraction = fraction;
        }
    }

    /// <summary>How far a ray from <paramref name="origin"/> must reach to pass every collider of the world.</summary>
    private float ReachToWorldEdge(Vector2 origin)
    {
        bool any = false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in _colliders)
        {
            foreach (var f in c.Fixtures)
            {
                for (int child = 0; child < f.ProxyCount; child++)
                {
                    f.GetAABB(out var box, child);
                    min = Vector2.Min(min, new Vector2(box.LowerBound.X, box.LowerBound.Y));
                    max = Vector2.Max(max, new Vector2(box.UpperBound.X, box.UpperBound.Y));
                    any = true;
                }
            }
        }

        if (!any)
        {
            return 0;
        }

        float far = 0;
        foreach (var corner in (ReadOnlySpan<Vector2>)[min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y)])
        {
            far = MathF.Max(far, Vector2.Distance(origin, corner));
        }

        return far + 1;
    }
}
