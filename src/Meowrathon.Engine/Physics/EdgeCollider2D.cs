using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>An open chain of line segments (a walkable surface, a spawn line); collides on both sides.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];
    private Vector2[] _outline = [];

    /// <summary>Creates a one-unit horizontal edge.</summary>
    public EdgeCollider2D() => RebuildOutline();

    /// <summary>The chain's points in local units (at least two); setting copies them.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 2)
            {
                throw new ArgumentException("An edge needs at least two points.", nameof(value));
            }

            _points = (Vector2[])value.Clone();
            OutlineChanged();
        }
    }

    /// <summary>Number of points.</summary>
    public int PointCount => _points.Length;

    internal override ShapeKind Kind => ShapeKind.Polyline;

    internal override ReadOnlySpan<Vector2> LocalOutline => _outline;

    private protected override void RebuildOutline()
    {
        if (_outline.Length != _points.Length)
        {
            _outline = new Vector2[_points.Length];
        }

        for (int i = 0; i < _points.Length; i++)
        {
            _outline[i] = _points[i] + Offset;
        }
    }
}
