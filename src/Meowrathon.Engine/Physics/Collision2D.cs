using System.Numerics;

namespace Meowrathon.Engine;

/// <summary>
/// A collision as one of its two objects sees it, handed to the collision callbacks. The engine
/// reuses the instance from step to step: read what you need during the callback, do not keep it.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPair _pair;
    private readonly bool _second;

    internal Collision2D(ContactPair pair, bool second)
    {
        _pair = pair;
        _second = second;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider => _second ? _pair.A : _pair.B;

    /// <summary>The collider of the object receiving the callback.</summary>
    public Collider2D OwnCollider => _second ? _pair.B : _pair.A;

    /// <summary>The other object's rigid body, if any.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other object's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>Number of contact points (0 in the exit callback).</summary>
    public int ContactCount => _pair.PointCount;

    /// <summary>Velocity of the other body relative to the own body.</summary>
    public Vector2 RelativeVelocity
        => (Collider.AttachedRigidbody?.Velocity ?? Vector2.Zero) - (OwnCollider.AttachedRigidbody?.Velocity ?? Vector2.Zero);

    /// <summary>Contact point <paramref name="index"/>; its normal points from the other collider toward the own one.</summary>
    public ContactPoint2D GetContact(int index) => _pair.GetContact(index, OwnCollider);

    /// <summary>Copies the contact points into <paramref name="buffer"/> and returns how many were copied.</summary>
    public int GetContacts(Span<ContactPoint2D> buffer)
    {
        int n = Math.Min(buffer.Length, _pair.PointCount);
        for (int i = 0; i < n; i++)
        {
            buffer[i] = GetContact(i);
        }

        return n;
    }
}
