using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Audio;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;
using static System.FormattableString;

namespace Meowrathon.Game.Match.Health;

/// <summary>
/// A cat's hearts: head-on hits cost hearts and make it untouchable for a while (on the "Ignore Damage"
/// layer, blinking), a cat still stuck inside an obstacle when that ends is hurt again, and the health
/// power-ups and the shield act on it. Runs on every copy; only the local player's cat raises channels.
/// </summary>
public sealed class HealthManager : NetworkComponent
{
    /// <summary>Animator bool: the cat cannot be hurt.</summary>
    public const string InvulnerableParameter = "Invulnerable";

    /// <summary>Raised when the local cat's health reaches zero.</summary>
    public Channel<CatDeath>? DeathEvent { get; set; }

    /// <summary>Raised with the current health (local cat only).</summary>
    public Channel<Hearts>? HealthChanged { get; set; }

    /// <summary>Raised with the maximum health (local cat only).</summary>
    public Channel<Hearts>? MaxHealthChanged { get; set; }

    /// <summary>Hearts at start and after a refill.</summary>
    public Guarded<int> MaxHealth { get; set; } = 3;

    /// <summary>A damaging hit makes the cat invulnerable for <see cref="InvulnerabilityPeriod"/>.</summary>
    public Guarded<bool> InvulnerableAfterDamage { get; set; } = true;

    /// <summary>Seconds of invulnerability after a hit.</summary>
    public Guarded<float> InvulnerabilityPeriod { get; set; } = 2.0f;

    /// <summary>Corners of the cat's box that must lie inside an obstacle for the stuck-inside hit.</summary>
    public Guarded<int> MinPointsOnContinueDamage { get; set; } = 0;

    /// <summary>Current hearts; a damage power-up may take it below zero.</summary>
    public Guarded<int> CurrentHealth { get; set; } = 3;

    /// <summary>Damaging collisions are ignored.</summary>
    public Guarded<bool> Invulnerable { get; set; }

    private readonly List<Collider2D> _overlaps = new();
    private Collider2D? _collider;
    private Animator? _animator;
    private PhysicsWorld? _physics;
    private ContactFilter2D _obstacleFilter;
    private int _playerLayer = -1;
    private int _ignoreDamageLayer = -1;
    private bool _deathAnnounced;

    // The timed end of a safe time, made once: a method group would be a new delegate at every hit or shield.
    private Action? _resumeDamage;

    /// <summary>True on the copy that belongs to this peer's own player.</summary>
    public bool IsLocalCharacter => IsLocalPlayer;

    /// <summary>Response to a damaging collision: this cat loses the hearts when it is the one hit.</summary>
    public void TakeDamage(Damage damage)
    {
        if (damage.TargetId != SceneObject.InstanceId || Invulnerable)
        {
            Log("Got damage collision, but ignoring it");
            return;
        }

        HandleDamage(damage.Amount);
    }

    /// <summary>Loses <paramref name="amount"/> hearts: death at zero, otherwise a while of invulnerability.</summary>
    public void HandleDamage(int amount)
    {
        Log("Handling damage");
        CurrentHealth = CurrentHealth - amount;
        // What the hearts show is the count the hit left, before a dead cat's count is put back to zero.
        var left = new Hearts(CurrentHealth);
        if (CurrentHealth <= 0)
        {
            CurrentHealth = 0;
            // A dead cat dies once: a late stuck-inside hit or a pending resume must not end the match twice.
            if (IsLocalCharacter && !_deathAnnounced)
            {
                _deathAnnounced = true;
                HealthChanged?.Raise(left);
                DeathEvent?.Raise(new CatDeath(SceneObject.InstanceId));
            }

            return;
        }

        if (!IsLocalCharacter)
        {
            return;
        }

        AudioEngine.Of(Runtime).PostEvent(MatchSounds.DamageTaken, SceneObject);
        HealthChanged?.Raise(left);
        if (InvulnerableAfterDamage)
        {
            HandleInvulnerability();
        }
    }

    /// <summary>Starts the invulnerable while after a hit.</summary>
    public void HandleInvulnerability()
    {
        Invulnerable = true;
        Invoke(_resumeDamage ??= ResumeDamage, InvulnerabilityPeriod);
        _animator?.SetBool(InvulnerableParameter, true);
        MoveTo(_ignoreDamageLayer);
    }

    /// <summary>Ends invulnerability, unless the cat is still inside an obstacle, which hurts it again at once.</summary>
    public void ResumeDamage()
    {
        Invulnerable = false;
        if (IsPlayerTakingDamage())
        {
            return;
        }

        MoveTo(_playerLayer);
        _animator?.SetBool(InvulnerableParameter, false);
    }

    /// <summary>
    /// The stuck-inside check: counts the corners of the cat's box inside each overlapping obstacle body and
    /// hurts the cat by one heart for the first that holds enough of them.
    /// </summary>
    public bool IsPlayerTakingDamage()
    {
        if (_collider == null || _physics == null)
        {
            return false;
        }

        _physics.SyncTransforms();
        _overlaps.Clear();
        _physics.OverlapCollider(_collider, _obstacleFilter, _overlaps);
        var b = _collider.Bounds;
        Span<Vector2> corners =
        [
            new(b.Min.X, b.Min.Y),
            new(b.Min.X, b.Max.Y),
            new(b.Max.X, b.Min.Y),
            new(b.Max.X, b.Max.Y),
        ];
        foreach (var other in _overlaps)
        {
            int inside = 0;
            foreach (var corner in corners)
            {
                Log(Invariant($"Cheking point: ({corner.X:0.00}, {corner.Y:0.00})"));
                if (other.OverlapPoint(corner))
                {
                    inside++;
                }
            }

            Log("Collider " + other.Name + "Overlapping " + inside + " points");
            if (inside >= MinPointsOnContinueDamage)
            {
                HandleDamage(1);
                return true;
            }
        }

        return false;
    }

    /// <summary>Heal power-up aimed at this cat: adds hearts up to the maximum.</summary>
    public void Heal(HandlePowerUpData effect)
    {
        if (Affects(effect, PowerUpType.Heal) is not { } data)
        {
            return;
        }

        if (CurrentHealth + data.Amount > MaxHealth)
        {
            CurrentHealth = MaxHealth;
        }
        else
        {
            CurrentHealth = CurrentHealth + (int)data.Amount;
        }

        AnnounceHealth();
    }

    /// <summary>Damage power-up aimed at this cat: takes hearts, even through invulnerability, but never kills by itself.</summary>
    public void DealDamage(HandlePowerUpData effect)
    {
        if (Affects(effect, PowerUpType.Damage) is not { } data)
        {
            return;
        }

        CurrentHealth = CurrentHealth - (int)data.Amount;
        AnnounceHealth();
    }

    /// <summary>Shield power-up aimed at this cat: untouchable for the shield's duration, replacing a pending resume.</summary>
    public void ActivateShield(HandlePowerUpData effect)
    {
        if (Affects(effect, PowerUpType.Shield) is not { } data)
        {
            return;
        }

        Invulnerable = true;
        MoveTo(_ignoreDamageLayer);
        CancelInvoke(nameof(ResumeDamage));
        Invoke(_resumeDamage ??= ResumeDamage, data.Duration);
    }

    /// <summary>Refills the local cat (the id is not compared: only the local cat answers).</summary>
    public void RestoreHealth(HealthRefill refill)
    {
        if (!IsLocalCharacter)
        {
            return;
        }

        CurrentHealth = MaxHealth;
        _deathAnnounced = false;
        AnnounceHealth();
    }

    /// <summary>Makes the cat untouchable until <see cref="DisableInvulnerability"/> (the end of the match).</summary>
    public void ActivateInvulnerability()
    {
        Invulnerable = true;
        _animator?.SetBool(InvulnerableParameter, true);
        MoveTo(_ignoreDamageLayer);
    }

    /// <summary>Makes the cat vulnerable again at once (no stuck-inside check).</summary>
    public void DisableInvulnerability()
    {
        Invulnerable = false;
        _animator?.SetBool(InvulnerableParameter, false);
        MoveTo(_playerLayer);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _collider = GetComponent<Collider2D>();
        _animator = GetComponent<Animator>();
        _physics = PhysicsWorld.Of(Runtime);
        if (_physics != null)
        {
            var s = _physics.Settings;
            _playerLayer = s.NameToLayer(GameLayers.Player);
            _ignoreDamageLayer = s.NameToLayer(GameLayers.IgnoreDamage);
            _obstacleFilter = ContactFilter2D.OnLayers(s.GetMask(GameLayers.Obstacle), includeTriggers: false);
        }

        CurrentHealth = MaxHealth;
    }

    /// <inheritdoc />
    protected override void OnStartClient() => CurrentHealth = MaxHealth;

    /// <inheritdoc />
    protected override void OnStartLocalPlayer()
    {
        CurrentHealth = MaxHealth;
        _deathAnnounced = false;
        MaxHealthChanged?.Raise(new Hearts(MaxHealth));

        AnnounceHealth();
    }

    private void AnnounceHealth()
    {
        if (IsLocalCharacter)
        {
            HealthChanged?.Raise(new Hearts(CurrentHealth));
        }
    }

    private PowerUpData? Affects(HandlePowerUpData e, PowerUpType type) =>
        e.Data.Type == type && NetId != 0 && e.NetId == NetId ? e.Data : null;

    private void MoveTo(int layer)
    {
        if (layer >= 0)
        {
            SceneObject.Layer = layer;
        }
    }
}
