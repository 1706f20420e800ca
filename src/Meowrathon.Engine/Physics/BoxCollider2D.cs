/*
 * Caches a box's four local corners for the base collider's queries; changing size or offset
 * rebuilds them through OutlineChanged, which also marks the shape dirty.
 */
using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>A rectangle collider.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private readonly Vector2[] _outline = new Vector2[4];
    private Vector2 _size = Vector2.One;

    /// <summary>Creates a 1 x 1 box.</summary>
    public BoxCollider2D() => RebuildOutline();

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size != value)
            {
                // Stores (-2, 3) as (2, 3), so half extents never flip the corner order.
                _size = Vector2.Abs(value);
                OutlineChanged();
            }
        }
    }

    internal override ShapeKind Kind => ShapeKind.Polygon;

    internal override ReadOnlySpan<Vector2> LocalOutline => _outline;

    private protected override void RebuildOutline()
    {
        var h = _size * 0.5f;
        var o = Offset;
        // Corners follow the perimeter because ClosestPoint joins neighbours, last to first; size
        // (2, 4), offset (1, 0) starts at (0, -2).
        _outline[0] = o + new Vector2(-h.X, -h.Y);
        _outline[1] = o + new Vector2(h.X, -h.Y);
        _outline[2] = o + new Vector2(h.X, h.Y);
        _outline[3] = o + new Vector2(-h.X, h.Y);
    }
}
