using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>The shared part of the colliders whose shape is a list of points (an edge chain, a polygon).</summary>
public abstract class PointsCollider2D : Collider2D
{
    private readonly int _minimum;
    private Vector2[] _points;
    private Vector2[] _outline = [];

    private protected PointsCollider2D(Vector2[] initial, int minimum)
    {
        _points = initial;
        _minimum = minimum;
        RebuildOutline();
    }

    /// <summary>The points in local units; setting copies them.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length < _minimum)
            {
                throw new ArgumentException($"{GetType().Name} needs at least {_minimum} points.", nameof(value));
            }

            _points = (Vector2[])value.Clone();
            OutlineChanged();
        }
    }

    /// <summary>Number of points.</summary>
    public int PointCount => _points.Length;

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
