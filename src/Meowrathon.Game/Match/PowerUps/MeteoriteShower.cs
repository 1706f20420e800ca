using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>
/// The meteorite-shower power-up on a cat: the host drops the kind's amount of rocks, one after another over
/// the kind's duration, each aimed where the cat is when its shadow appears, and tells every peer where and
/// when it lands (on the network clock), so both show the same shadow and the same crash at the same time.
/// A rock hurts the cat it is aimed at when it lands on it; the cat's own peer judges that, as it does for
/// obstacles, and a rock whose shadow showed for less than <see cref="MinWarningSeconds"/> there never hurts.
/// </summary>
public sealed class MeteoriteShower : NetworkComponent
{
    /// <summary>The sound event of a rock coming down.</summary>
    public const string FallingSound = "MeteoriteFalling";

    /// <summary>The sound event of a rock landing.</summary>
    public const string ImpactSound = "MeteoriteImpact";

    /// <summary>Seconds from a rock's shadow to its landing.</summary>
    public float WarningSeconds { get; set; } = 1.2f;

    /// <summary>Seconds from the use to the first shadow.</summary>
    public float FirstStrikeDelay { get; set; } = 0.3f;

    /// <summary>A rock shown for less than this on the cat's peer (a late message) lands harmlessly.</summary>
    public float MinWarningSeconds { get; set; } = 0.5f;

    /// <summary>A rock hurts the cat when the middles of the two are closer than this along the floor.</summary>
    public float HitHalfWidth { get; set; } = 1.0f;

    /// <summary>The middle of the cat's body relative to its origin, along the floor.</summary>
    public float AimOffsetX { get; set; }

    /// <summary>Height of the floor the rocks land on.</summary>
    public float FloorY { get; set; }

    /// <summary>One rock with its shadow.</summary>
    public ObjectTemplate? Strike { get; set; }

    /// <summary>Where a hit is reported, as an obstacle's hit is.</summary>
    public Channel<Damage>? DamagingCollision { get; set; }

    /// <summary>The network clock; the session's own unless a test sets another.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>Rocks made when the cat enters the match: a shower has one or two in the air at once.</summary>
    public int PrewarmedStrikes { get; set; } = 2;

    /// <summary>Host: rocks still to drop.</summary>
    public int StrikesLeft { get; private set; }

    private readonly NetworkCall<float, double> _rpcStrike;
    private readonly Stack<MeteoriteStrike> _idle = new();
    private readonly List<MeteoriteStrike> _made = new();
    private float _spacing;
    private double _nextStrikeAt;

    /// <summary>Creates the shower with its client call.</summary>
    public MeteoriteShower() => _rpcStrike = RegisterClientCall<float, double>("RpcMeteoriteStrike", RpcStrike);

    /// <summary>Effect of a power-up: on the host, starts a shower on this cat when it is one aimed at it.</summary>
    public void OnPowerUp(HandlePowerUpData effect)
    {
        if (effect.Data.Type != PowerUpType.MeteoriteShower || effect.NetId == 0 || effect.NetId != NetId || !IsServer)
        {
            return;
        }

        int rocks = Math.Max(1, (int)effect.Data.Amount);
        if (StrikesLeft == 0)
        {
            _nextStrikeAt = Time.GameTime + FirstStrikeDelay;
        }

        StrikesLeft += rocks;
        _spacing = Math.Max(WarningSeconds * 0.5f, effect.Data.Duration / rocks);
    }

    /// <summary>Client call, on every peer: a rock lands at floor x <paramref name="x"/> at network time <paramref name="landsAt"/>.</summary>
    public void RpcStrike(float x, double landsAt)
    {
        float seconds = (float)Math.Clamp(landsAt - NetworkTime, 0, WarningSeconds);
        var strike = Take();
        if (strike == null)
        {
            return;
        }

        strike.Play(x, FloorY, seconds, this);
        AudioEngine.Of(Runtime).PostEvent(FallingSound, strike.SceneObject);
    }

    /// <summary>A rock of this shower landed: it crashes, and hurts this peer's own cat if it is under it.</summary>
    internal void Impact(MeteoriteStrike strike)
    {
        AudioEngine.Of(Runtime).PostEvent(ImpactSound, strike.SceneObject);
        if (!IsLocalPlayer || strike.Shown < MinWarningSeconds)
        {
            return;
        }

        float distance = MathF.Abs(Transform.Position.X + AimOffsetX - strike.Transform.Position.X);
        if (distance < HitHalfWidth)
        {
            DamagingCollision?.Raise(new Damage(1, SceneObject.InstanceId));
        }
    }

    /// <summary>Takes back a rock that has played.</summary>
    internal void Return(MeteoriteStrike strike) => _idle.Push(strike);

    /// <inheritdoc />
    protected override void Update()
    {
        if (StrikesLeft == 0 || !IsServer || Time.GameTime < _nextStrikeAt)
        {
            return;
        }

        StrikesLeft--;
        _nextStrikeAt += _spacing;
        _rpcStrike.Invoke(Transform.Position.X + AimOffsetX, NetworkTime + WarningSeconds);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // Made now rather than at the first strike, so that a shower in a running match builds nothing.
        while (_made.Count < PrewarmedStrikes && Make() is { } made)
        {
            made.SceneObject.SetActive(false);
            _idle.Push(made);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Rocks still falling go with their scene or destroy themselves once landed, as they see the shower gone.
        foreach (var strike in _made)
        {
            if (!strike.IsDestroyed && !strike.SceneObject.ActiveSelf)
            {
                SceneObject.Destroy(strike.SceneObject);
            }
        }

        _made.Clear();
        _idle.Clear();
    }

    private double NetworkTime => Clock?.Invoke() ?? NetworkManager?.Clock.Time ?? Time.GameTime;

    private MeteoriteStrike? Take()
    {
        while (_idle.TryPop(out var idle))
        {
            if (idle.SceneObject.IsLive)
            {
                return idle;
            }
        }

        return Make();
    }

    private MeteoriteStrike? Make()
    {
        if (Strike == null)
        {
            return null;
        }

        var made = Runtime.Instantiate(Strike).GetComponent<MeteoriteStrike>();
        if (made != null)
        {
            _made.Add(made);
        }

        return made;
    }
}
