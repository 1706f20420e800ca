using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>One point where two colliders touch, seen from one of them.</summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, Collider2D collider, Collider2D ownCollider)
    {
        Point = point;
        Normal = normal;
        Collider = collider;
        OwnCollider = ownCollider;
    }

    /// <summary>The contact point in world space.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from the other collider toward the one this contact is reported to.</summary>
    public Vector2 Normal { get; }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider of the object this contact is reported to.</summary>
    public Collider2D OwnCollider { get; }
}
