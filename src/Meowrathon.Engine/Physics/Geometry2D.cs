using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>The outline kinds of the colliders.</summary>
internal enum ShapeKind
{
    /// <summary>A closed loop of points (may be concave).</summary>
    Polygon,

    /// <summary>An open chain of segments.</summary>
    Polyline,

    /// <summary>One centre point and a radius.</summary>
    Circle,
}

/// <summary>Plane geometry shared by colliders and queries.</summary>
internal static class Geometry2D
{
    public static Vector2 Apply(in Matrix4x4 m, Vector2 p) => new((p.X * m.M11) + (p.Y * m.M21) + m.M41, (p.X * m.M12) + (p.Y * m.M22) + m.M42);

    /// <summary>The larger of the x and y scale a matrix applies (what a circle's radius grows by).</summary>
    public static float RadiusScale(in Matrix4x4 m)
        => MathF.Max(MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12)), MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22)));

    /// <summary>Rotation about z, in radians, of a rotation that is a turn in the plane.</summary>
    public static float ZAngle(Quaternion q) => MathF.Atan2(2 * ((q.W * q.Z) + (q.X * q.Y)), 1 - (2 * ((q.Y * q.Y) + (q.Z * q.Z))));

    /// <summary>The matrix that takes world points into the frame of a body at <paramref name="position"/> turned by <paramref name="angle"/>.</summary>
    public static Matrix4x4 WorldToFrame(Vector2 position, float angle)
        => Matrix4x4.CreateTranslation(-position.X, -position.Y, 0) * Matrix4x4.CreateRotationZ(-angle);

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= float.Epsilon)
        {
            return a;
        }

        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return a + (ab * t);
    }

    /// <summary>Even-odd test; points on the outline count as inside.</summary>
    public static bool PointInPolygon(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if (Vector2.DistanceSquared(ClosestOnSegment(a, b, p), p) < 1e-12f)
            {
                return true;
            }

            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Twice the signed area: positive for counter-clockwise loops.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> poly)
    {
        float sum = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            sum += (poly[j].X * poly[i].Y) - (poly[i].X * poly[j].Y);
        }

        return sum;
    }

    /// <summary>True for a loop whose every turn goes the same way (given counter-clockwise order).</summary>
    public static bool IsConvexCcw(ReadOnlySpan<Vector2> poly)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var c = poly[(i + 2) % poly.Length];
            float cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            if (cross < -1e-7f)
            {
                return false;
            }
        }

        return true;
    }
}
