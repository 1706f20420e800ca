using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>A closed polygon collider; concave outlines are split into convex parts for the simulation.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[] _outline = [];

    /// <summary>Creates a 1 x 1 square.</summary>
    public PolygonCollider2D() => RebuildOutline();

    /// <summary>The outline's points in local units (at least three, in either winding); setting copies them.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < 3)
            {
                throw new ArgumentException("A polygon needs at least three points.", nameof(value));
            }

            _points = (Vector2[])value.Clone();
            OutlineChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Polygon;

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
