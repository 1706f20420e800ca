using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>A circle collider; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private readonly Vector2[] _centre = new Vector2[1];
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius != value)
            {
                _radius = MathF.Abs(value);
                OutlineChanged();
            }
        }
    }

    internal override ShapeKind Kind => ShapeKind.Circle;

    internal override ReadOnlySpan<Vector2> LocalOutline
    {
        get
        {
            _centre[0] = Offset;
            return _centre;
        }
    }

    internal override float LocalRadius => _radius;

    private protected override void RebuildOutline()
    {
    }
}
