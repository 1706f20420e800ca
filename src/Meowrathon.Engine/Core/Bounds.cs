using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>An axis-aligned box in world space: the extent of a collider or a sprite.</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    /// <summary>Creates a box from its centre and full size.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
    }

    /// <summary>The centre.</summary>
    public Vector3 Center { get; }

    /// <summary>Half the size along each axis.</summary>
    public Vector3 Extents { get; }

    /// <summary>The full size along each axis.</summary>
    public Vector3 Size => Extents * 2;

    /// <summary>The corner with the smallest coordinates.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The box spanning two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when <paramref name="point"/> lies inside or on the box.</summary>
    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>True when the two boxes overlap or touch.</summary>
    public bool Intersects(Bounds other)
    {
        var min = Min;
        var max = Max;
        var oMin = other.Min;
        var oMax = other.Max;
        return min.X <= oMax.X && max.X >= oMin.X && min.Y <= oMax.Y && max.Y >= oMin.Y && min.Z <= oMax.Z && max.Z >= oMin.Z;
    }

    /// <summary>The smallest box holding this one and <paramref name="point"/>.</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The smallest box holding both boxes.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <inheritdoc />
    public bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Center, Extents);

    /// <inheritdoc />
    public override string ToString() => $"Center: {Center}, Extents: {Extents}";

    /// <summary>Equal when centre and extents are equal.</summary>
    public static bool operator ==(Bounds left, Bounds right) => left.Equals(right);

    /// <summary>Different when centre or extents differ.</summary>
    public static bool operator !=(Bounds left, Bounds right) => !left.Equals(right);
}
