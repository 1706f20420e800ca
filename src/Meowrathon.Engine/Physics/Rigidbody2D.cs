using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Meowrathon.Engine;

/// <summary>
/// Puts an object and the colliders below it under the physics world's control. The velocity is
/// set directly; gravity pulls dynamic bodies by <see cref="GravityScale"/>. Moving the transform
/// moves the body: a kinematic body sweeps to the new place within the next step (pushing what is
/// in the way), the others jump there.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _fixedRotation;
    private float _mass = 1f;
    private bool _continuous;

    internal PhysicsWorld? World;
    internal Body? Body;
    internal readonly List<Collider2D> AttachedColliders = new();
    internal int RegistrySlot = -1;
    internal long SeenVersion = -1;
    internal AVector2 LastPosition;
    internal float LastAngle;

    // A kinematic body moved by its transform between steps sweeps from here in the next step.
    internal bool HasMoveFrom;
    internal AVector2 MoveFrom;
    internal bool SweepingThisStep;

    /// <summary>Dynamic, kinematic or static.</summary>
    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
            {
                return;
            }

            _bodyType = value;
            if (Body != null)
            {
                Body.BodyType = ToAether(value);
                Body.SleepingAllowed = value != RigidbodyType2D.Dynamic;
                ApplyMass();
                Body.LinearVelocity = value == RigidbodyType2D.Static ? default : new AVector2(_velocity.X, _velocity.Y);
            }
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (Body == null || _bodyType != RigidbodyType2D.Dynamic)
            {
                return _bodyType == RigidbodyType2D.Static ? Vector2.Zero : _velocity;
            }

            var v = Body.LinearVelocity;
            return new Vector2(v.X, v.Y);
        }
        set
        {
            _velocity = value;
            if (Body != null && _bodyType != RigidbodyType2D.Static)
            {
                Body.LinearVelocity = new AVector2(value.X, value.Y);
            }
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => Body != null && _bodyType == RigidbodyType2D.Dynamic ? Body.AngularVelocity * 180f / MathF.PI : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && _bodyType != RigidbodyType2D.Static)
            {
                Body.AngularVelocity = value * MathF.PI / 180f;
            }
        }
    }

    /// <summary>How strongly gravity pulls a dynamic body (0: not at all).</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Keeps the body from turning.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            if (Body != null)
            {
                Body.FixedRotation = value;
            }
        }
    }

    /// <summary>
    /// Sweeps a fast body between steps so that it cannot pass through thin colliders. Off by
    /// default: the game's bodies are slow next to their size, and the sweep allocates every step.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body != null)
            {
                Body.IgnoreCCD = !value;
            }
        }
    }

    /// <summary>Mass of a dynamic body, whatever the size of its colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A mass must be above zero.");
            ApplyMass();
        }
    }

    /// <summary>The body's position in the physics world (the transform's after each step).</summary>
    public Vector2 Position => Body != null ? new Vector2(Body.Position.X, Body.Position.Y) : new Vector2(Transform.Position.X, Transform.Position.Y);

    /// <summary>Number of points where the body's colliders touch other colliders after the last physics step.</summary>
    public int ContactCount
    {
        get
        {
            int n = 0;
            foreach (var c in AttachedColliders)
            {
                n += c.ContactCount;
            }

            return n;
        }
    }

    /// <summary>Copies the contact points of the body's colliders into <paramref name="buffer"/>; returns how many.</summary>
    public int GetContacts(Span<ContactPoint2D> buffer)
    {
        int n = 0;
        foreach (var c in AttachedColliders)
        {
            n += c.GetContacts(buffer[n..]);
        }

        return n;
    }

    internal static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal Vector2 UserVelocity => _velocity;

    internal void ApplyMass()
    {
        if (Body != null && _bodyType == RigidbodyType2D.Dynamic)
        {
            Body.Mass = _mass;
        }
    }

    internal void InitialiseBody(Body body)
    {
        Body = body;
        body.Tag = this;
        body.FixedRotation = _fixedRotation;
        body.IgnoreCCD = !_continuous;
        body.SleepingAllowed = _bodyType != RigidbodyType2D.Dynamic;
        if (_bodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = new AVector2(_velocity.X, _velocity.Y);
            body.AngularVelocity = _angularVelocity * MathF.PI / 180f;
        }

        ApplyMass();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        World = Runtime.Modules.PhysicsWorld;
        World?.Register(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (Body != null && _bodyType == RigidbodyType2D.Dynamic)
        {
            var v = Body.LinearVelocity;
            _velocity = new Vector2(v.X, v.Y);
        }

        World?.Unregister(this);
        World = null;
    }
}
