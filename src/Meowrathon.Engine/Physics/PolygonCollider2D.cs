namespace Meowrathon.Engine;

/// <summary>A closed polygon collider, in either winding; concave outlines are split into convex parts for the simulation.</summary>
public sealed class PolygonCollider2D : PointsCollider2D
{
    /// <summary>Creates a 1 x 1 square.</summary>
    public PolygonCollider2D()
        : base([new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)], minimum: 3)
    {
    }

    internal override ShapeKind Kind => ShapeKind.Polygon;
}
