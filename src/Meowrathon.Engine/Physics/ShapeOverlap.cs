/*
 * Tests one pair of shapes by running the contact function for their types and checking whether it
 * yields a contact point. Chains are first reduced to a single segment, copied into a scratch
 * edge, so the type switch deals only with polygons, circles and edges. Two edges are compared by
 * plain geometry in SegmentsMeet. The scratch edges are overwritten by later calls, so one
 * instance must not run two tests at once.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Meowrathon.Engine;

/// <summary>
/// Whether two shapes touch or overlap, without allocating: the library's own overlap test builds
/// new objects on every call, its contact functions do not. One per world (it keeps scratch shapes).
/// </summary>
internal sealed class ShapeOverlap
{
    /// <summary>
    /// There are two scratch edges because both shapes of a pair may be chains; the end points
    /// given here are replaced before use.
    /// </summary>
    private readonly EdgeShape _edgeA = new(AVector2.Zero, new AVector2(1, 0));
    private readonly EdgeShape _edgeB = new(AVector2.Zero, new AVector2(1, 0));

    public bool Test(Shape a, int childA, ref ATransform xfA, Shape b, int childB, ref ATransform xfB)
    {
        a = Child(a, childA, _edgeA);
        b = Child(b, childB, _edgeB);
        var m = default(Manifold);
        switch (a, b)
        {
            case (PolygonShape pa, PolygonShape pb):
                Collision.CollidePolygons(ref m, pa, ref xfA, pb, ref xfB);
                break;
            case (PolygonShape pa, CircleShape cb):
                Collision.CollidePolygonAndCircle(ref m, pa, ref xfA, cb, ref xfB);
                break;
            case (CircleShape ca, PolygonShape pb):
                // The polygon goes first in this function, so shapes and transforms are swapped
                // together. Only the number of points is read, so the swap does not affect the
                // answer.
                Collision.CollidePolygonAndCircle(ref m, pb, ref xfB, ca, ref xfA);
                break;
            case (CircleShape ca, CircleShape cb):
                Collision.CollideCircles(ref m, ca, ref xfA, cb, ref xfB);
                break;
            case (EdgeShape ea, PolygonShape pb):
                Collision.CollideEdgeAndPolygon(ref m, ea, ref xfA, pb, ref xfB);
                break;
            case (PolygonShape pa, EdgeShape eb):
                Collision.CollideEdgeAndPolygon(ref m, eb, ref xfB, pa, ref xfA);
                break;
            case (EdgeShape ea, CircleShape cb):
                Collision.CollideEdgeAndCircle(ref m, ea, ref xfA, cb, ref xfB);
                break;
            case (CircleShape ca, EdgeShape eb):
                Collision.CollideEdgeAndCircle(ref m, eb, ref xfB, ca, ref xfA);
                break;
            case (EdgeShape ea, EdgeShape eb):
                return SegmentsMeet(
                    ATransform.Multiply(ea.Vertex1, ref xfA), ATransform.Multiply(ea.Vertex2, ref xfA),
                    ATransform.Multiply(eb.Vertex1, ref xfB), ATransform.Multiply(eb.Vertex2, ref xfB));
            default:
                // Pairs of any other shape types count as not touching.
                return false;
        }

        return m.PointCount > 0;
    }

    private static Shape Child(Shape shape, int child, EdgeShape scratch)
    {
        if (shape is not ChainShape chain)
        {
            return shape;
        }

        // Segment i runs from vertex i to i + 1, so a chain of 4 vertices has children 0 to 2.
        scratch.Set(chain.Vertices[child], chain.Vertices[child + 1]);
        return scratch;
    }

    private static bool SegmentsMeet(AVector2 p1, AVector2 p2, AVector2 q1, AVector2 q2)
    {
        // Positive when b lies to the left of the line from o to a, negative to the right, zero on
        // it.
        static float Cross(AVector2 o, AVector2 a, AVector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
        static bool Within(AVector2 a, AVector2 b, AVector2 p)
            => MathF.Min(a.X, b.X) - 1e-6f <= p.X && p.X <= MathF.Max(a.X, b.X) + 1e-6f
            && MathF.Min(a.Y, b.Y) - 1e-6f <= p.Y && p.Y <= MathF.Max(a.Y, b.Y) + 1e-6f;

        float d1 = Cross(q1, q2, p1);
        float d2 = Cross(q1, q2, p2);
        float d3 = Cross(p1, p2, q1);
        float d4 = Cross(p1, p2, q2);
        // A true crossing has the ends of each segment on opposite sides of the other. For
        // (0,0)-(2,2) and (0,2)-(2,0) the values are -4, 4, 4 and -4.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }

        const float Eps = 1e-7f;
        // Handles touching ends and segments on one line, where a value is about zero. That only
        // puts the point on the endless line, so Within checks the extent: (0,0)-(1,0) and
        // (2,0)-(3,0) do not meet.
        return (MathF.Abs(d1) < Eps && Within(q1, q2, p1)) || (MathF.Abs(d2) < Eps && Within(q1, q2, p2))
            || (MathF.Abs(d3) < Eps && Within(p1, p2, q1)) || (MathF.Abs(d4) < Eps && Within(p1, p2, q2));
    }
}
