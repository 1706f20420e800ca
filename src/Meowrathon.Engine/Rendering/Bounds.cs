using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>An axis-aligned box in world space: centre and half-size (extents).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    /// <summary>The full size of the box.</summary>
    public Vector3 Size => Extents * 2;

    /// <summary>The minimum corner.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The maximum corner.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>A box from its two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    /// <summary>True when <paramref name="p"/> lies inside or on the box.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>True when the two boxes overlap in x and y (the plane the game is drawn in).</summary>
    public bool Overlaps2D(Bounds o) => o.Max.X >= Min.X && o.Min.X <= Max.X && o.Max.Y >= Min.Y && o.Min.Y <= Max.Y;
}
