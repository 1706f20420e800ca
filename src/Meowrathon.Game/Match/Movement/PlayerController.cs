using System.Collections;
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Movement;

/// <summary>
/// Moves the local player's own cat: a fixed-shape jump with a double jump, standing on obstacle tops while
/// it cannot be hurt, sideways moves between two limits, a pull back when obstacles push it behind its
/// start, and the power-ups that switch jumping or controls off.
/// A remote copy is only made translucent and is moved by the replication of its owner's position.
/// </summary>
public sealed class PlayerController : RealPosition
{
    /// <summary>Animator bool: the last ground check found ground.</summary>
    public const string IsGroundedParameter = "isGrounded";

    /// <summary>Animator trigger: a jump started.</summary>
    public const string JumpTrigger = "Jump";

    /// <summary>Opacity of the other player's cat.</summary>
    public const float RemoteAlpha = 0.7f;

    /// <summary>Raised on a jump that starts on the ground.</summary>
    public Channel? GroundJumpEvent { get; set; }

    /// <summary>Raised on a jump that starts in the air.</summary>
    public Channel? AirJumpEvent { get; set; }

    /// <summary>Upward speed at the start of a jump, units per second.</summary>
    public Guarded<float> JumpVelocity { get; set; } = 20.0f;

    /// <summary>Loss of upward speed per second while rising.</summary>
    public Guarded<float> JumpDampening { get; set; } = 50.0f;

    /// <summary>Constant falling speed, units per second.</summary>
    public Guarded<float> LinearJumpFall { get; set; } = 15.0f;

    /// <summary>How far behind its start the cat may be pushed before it is pulled back.</summary>
    public Guarded<float> MaxDistanceFromStart { get; set; } = 2.0f;

    /// <summary>Speed of the pull back, units per second.</summary>
    public Guarded<float> BackToStartVelocity { get; set; } = 6.0f;

    /// <summary>Jumps allowed before landing again.</summary>
    public Guarded<float> MaxJumpCount { get; set; } = 2.0f;

    /// <summary>Sideways speed for an input of 1, units per second.</summary>
    public Guarded<float> MovementSpeed { get; set; } = 6.0f;

    /// <summary>Smallest (element 0) and largest (element 1) x the sideways controls may move to.</summary>
    public List<float> Limits { get; set; } = new(2);

    /// <summary>Announces the local cat.</summary>
    public Channel<LocalCharacter>? InitLocalPlayerId { get; set; }

    /// <summary>Marker shown only over the local player's cat.</summary>
    public SceneObject? LocalPlayerIndicator { get; set; }

    /// <summary>Result of the last ground check.</summary>
    public Guarded<bool> IsGrounded { get; set; }

    /// <summary>Jumps made since the last landing.</summary>
    public Guarded<int> JumpCount { get; set; }

    /// <summary>Remaining upward speed of the current jump.</summary>
    public Guarded<float> CurrentVelocity { get; set; } = 0.0f;

    /// <summary>The cat's animator.</summary>
    public Animator? Animator { get; set; }

    /// <summary>The cat's rigid body.</summary>
    public Rigidbody2D? RigidbodyComponent { get; set; }

    /// <summary>The cat's replicated animator.</summary>
    public NetworkAnimatorSync? NetworkAnimator { get; set; }

    /// <summary>Where the cat began.</summary>
    public Vector3 StartPosition { get; set; }

    /// <summary>Sideways movement is allowed.</summary>
    public Guarded<bool> CanUseControls { get; set; } = true;

    /// <summary>Jumping is allowed.</summary>
    public Guarded<bool> CanJump { get; set; } = true;

    /// <summary>Height of the cat's origin above the bottom of its collider.</summary>
    public float CenterColliderOffset { get; set; }

    /// <summary>The cat's own time, which a slow-time power-up slows; set by the template.</summary>
    public SlowTime? SlowTime { get; set; }

    /// <summary>Walkable-surface triggers the cat stands in.</summary>
    public List<Collider2D> TriggersBeingTouched { get; set; } = new();

    private Collider2D? _collider;
    private int _ignoreDamageLayer = -1;
    private int _walkableLayer = -1;
    private bool _localStarted;
    private bool _limitsReported;

    // The timed ends of a jump or controls ban, made once: a method group would be a new delegate at every ban.
    private Action? _enableJump;
    private Action? _enableControls;

    /// <summary>True once this copy has started as the local player's own cat.</summary>
    public bool IsLocalCharacter => _localStarted;

    /// <summary>Starts a jump if the budget and the power-ups allow it.</summary>
    public void JumpPressed()
    {
        if (!_localStarted || !CanJump || !(MaxJumpCount > JumpCount))
        {
            return;
        }

        TriggersBeingTouched.Clear();
        CurrentVelocity = JumpVelocity;
        if (NetworkAnimator != null)
        {
            NetworkAnimator.SetTrigger(JumpTrigger);
        }
        else
        {
            Animator?.SetTrigger(JumpTrigger);
        }

        AudioEngine.Of(Runtime).PostEvent(MatchSounds.CatJump, SceneObject);
        (IsGrounded ? GroundJumpEvent : AirJumpEvent)?.Raise();
        JumpCount++;
    }

    /// <summary>One physics step of sideways movement with the held input.</summary>
    public void HandleHorizontalMovement(SidewaysInput input)
    {
        if (!_localStarted || !CanUseControls)
        {
            return;
        }

        if (Limits.Count < 2)
        {
            if (!_limitsReported)
            {
                _limitsReported = true;
                LogError($"'{Name}' has {Limits.Count} movement limit(s); sideways movement needs two.");
            }

            return;
        }

        var p = Transform.Position;
        p.X = Math.Clamp(p.X + (input.Direction * MovementSpeed * Pace * Time.FixedDeltaTime), Limits[0], Limits[1]);
        Transform.Position = p;
    }

    /// <summary>Effect of a power-up: switches jumping off for its duration when it is a jump ban aimed at this cat.</summary>
    public void DisableJump(HandlePowerUpData effect)
    {
        if (Affects(effect, PowerUpType.DisableJump) is { } data)
        {
            CanJump = false;
            Invoke(_enableJump ??= EnableJump, data.Duration);
        }
    }

    /// <summary>Effect of a power-up: switches the sideways controls off for its duration when it is aimed at this cat.</summary>
    public void DisableControls(HandlePowerUpData effect)
    {
        if (Affects(effect, PowerUpType.DisableControls) is { } data)
        {
            CanUseControls = false;
            Invoke(_enableControls ??= EnableControls, data.Duration);
        }
    }

    /// <summary>Allows jumping again.</summary>
    public void EnableJump() => CanJump = true;

    /// <summary>Allows the sideways controls again.</summary>
    public void EnableControls() => CanUseControls = true;

    /// <summary>Posts "CatFootstep" on the cat (animation callback, every copy).</summary>
    public void PlayFootstep() => AudioEngine.Of(Runtime).PostEvent(MatchSounds.CatFootstep, SceneObject);

    /// <inheritdoc />
    protected override void Awake()
    {
        _collider = GetComponent<Collider2D>();
        var settings = PhysicsWorld.Of(Runtime)?.Settings;
        _ignoreDamageLayer = settings?.NameToLayer(GameLayers.IgnoreDamage) ?? -1;
        _walkableLayer = settings?.NameToLayer(GameLayers.WalkableSurface) ?? -1;
    }

    /// <inheritdoc />
    protected override void OnStartClient()
    {
        if (IsLocalPlayer)
        {
            return;
        }

        foreach (var r in SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            r.Color = r.Color.WithAlpha(RemoteAlpha);
        }

        // The owner moves this cat; here it only follows, so physics must not push it around.
        if (GetComponent<Rigidbody2D>() is { } body)
        {
            body.BodyType = RigidbodyType2D.Kinematic;
            body.Velocity = Vector2.Zero;
        }
    }

    /// <inheritdoc />
    protected override void OnStartLocalPlayer()
    {
        LocalPlayerIndicator?.SetActive(true);
        foreach (var r in SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            r.SortingOrder += 1;
        }

        Animator = GetComponent<Animator>();
        RigidbodyComponent = GetComponent<Rigidbody2D>();
        NetworkAnimator = GetComponent<NetworkAnimatorSync>();
        StartPosition = Transform.Position;
        _localStarted = true;
        InitLocalPlayerId?.Raise(new LocalCharacter(SceneObject.InstanceId));

        if (_collider != null)
        {
            CenterColliderOffset = Transform.Position.Y - _collider.Bounds.Min.Y;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_localStarted)
        {
            return;
        }

        // Obstacles may push the cat back; it walks back to within reach of where it started.
        float behind = StartPosition.X - Transform.Position.X;
        if (behind > MaxDistanceFromStart)
        {
            Transform.Translate(BackToStartVelocity * Pace * Time.DeltaTime, 0);
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (!_localStarted)
        {
            return;
        }

        LinearJump(Time.FixedDeltaTime);
        GroundCheck();
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (_localStarted && collision.ContactCount > 0 && collision.GetContact(0).Normal == new Vector2(0, -1))
        {
            // A ceiling: the jump ends here and the cat falls.
            CurrentVelocity = 0.0f;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!_localStarted || other.SceneObject.Layer != _walkableLayer || _collider == null)
        {
            return;
        }

        var p = other.Transform.Position;
        var touched = _collider.ClosestPoint(new Vector2(p.X, p.Y));
        float expected = _collider.Bounds.Min.Y + 1.0f;
        float vy = RigidbodyComponent?.Velocity.Y ?? 0;
        if (touched.Y <= expected && vy <= 0)
        {
            TriggersBeingTouched.Add(other);
        }
        else if (vy > 0)
        {
            Log("Invalid trigger collision, wrong velocity");
        }
        else
        {
            Log("Invalid trigger collision, wrong touched point: " + touched.Y + " was expecting: " + expected + " or less");
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.SceneObject.Layer == _walkableLayer)
        {
            TriggersBeingTouched.Remove(other);
        }
    }

    // The cat's moves run at its own time's pace: the same arcs and distances, taking longer.
    private float Pace => SlowTime?.Factor ?? 1f;

    private PowerUpData? Affects(HandlePowerUpData e, PowerUpType type) =>
        e.Data.Type == type && e.NetId == NetId && NetId != 0 ? e.Data : null;

    private void LinearJump(float dt)
    {
        var body = RigidbodyComponent;
        if (CurrentVelocity > 0)
        {
            if (body != null)
            {
                body.Velocity = new Vector2(0, CurrentVelocity * Pace);
            }

            CurrentVelocity = CurrentVelocity - (JumpDampening * dt * Pace);
        }
        else if (!IsGrounded)
        {
            if (body == null)
            {
                Log("Ridigbody is null");
                return;
            }

            body.Velocity = new Vector2(0, -LinearJumpFall * Pace);
        }
        else if (body != null)
        {
            body.Velocity = Vector2.Zero;
        }
    }

    private void GroundCheck()
    {
        bool wasGrounded = IsGrounded;
        if (SceneObject.Layer == _ignoreDamageLayer && TriggersBeingTouched.Count > 0)
        {
            IsGrounded = true;
            WalkOnTriggers();
        }
        else
        {
            IsGrounded = _collider != null && _collider.ContactCount > 0;
        }

        Animator?.SetBool(IsGroundedParameter, IsGrounded);
        if (!wasGrounded && IsGrounded)
        {
            JumpCount = 0;
        }
    }

    private void WalkOnTriggers()
    {
        if (_collider == null)
        {
            return;
        }

        var c3 = _collider.Bounds.Center;
        var c = new Vector2(c3.X, c3.Y);
        var best = new Vector2(0, 1);
        float bestDistance = 100000.0f;
        for (int i = 0; i < TriggersBeingTouched.Count; i++)
        {
            var p = TriggersBeingTouched[i].ClosestPoint(c);
            float d = Vector2.Distance(p, c);
            if (d < bestDistance)
            {
                best = p;
                bestDistance = d;
            }
        }

        if (RigidbodyComponent != null)
        {
            RigidbodyComponent.Velocity = new Vector2(RigidbodyComponent.Velocity.X, 0);
        }

        Transform.Translate(0, best.Y + CenterColliderOffset - Transform.Position.Y);
    }
}
