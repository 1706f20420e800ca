namespace Meowrathon.Engine;

/// <summary>An open chain of line segments (a walkable surface, a spawn line); collides on both sides.</summary>
public sealed class EdgeCollider2D : PointsCollider2D
{
    /// <summary>Creates a one-unit horizontal edge.</summary>
    public EdgeCollider2D()
        : base([new(-0.5f, 0), new(0.5f, 0)], minimum: 2)
    {
    }

    internal override ShapeKind Kind => ShapeKind.Polyline;
}
