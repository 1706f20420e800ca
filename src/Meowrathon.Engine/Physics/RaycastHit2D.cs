using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>What a ray cast met first; converts to false when it met nothing.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    /// <summary>The collider hit, or null.</summary>
    public Collider2D? Collider { get; }

    /// <summary>Where the ray met the collider's surface, in world space.</summary>
    public Vector2 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, facing the ray's origin.</summary>
    public Vector2 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    /// <summary><see cref="Distance"/> as a fraction of the length cast.</summary>
    public float Fraction { get; }

    /// <summary>The rigid body of the collider hit, if any.</summary>
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the collider hit, if any.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>True when something was hit.</summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}
