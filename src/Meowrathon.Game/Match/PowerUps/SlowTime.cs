using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>
/// The slow-time power-up on a cat: for the kind's duration the cat's own time runs at the kind's amount
/// (its jumps, falls, steering and run), while the level keeps its pace, so everything comes at it twice
/// as fast as it can answer. Every copy of the cat shows the clock round it; the owner's copy moves slowly
/// and its position travels to the other peer as always. A second one restarts the time.
/// </summary>
public sealed class SlowTime : Component
{
    /// <summary>The sound event posted when a cat's time slows.</summary>
    public const string Sound = "SlowTime";

    /// <summary>The cat's time factor: 1, or the kind's amount while slowed.</summary>
    public float Factor { get; private set; } = 1;

    /// <summary>The cat's time is slowed.</summary>
    public bool Active => Factor != 1;

    /// <summary>The clock drawn round the slowed cat (a flipbook on its object animates it).</summary>
    public SpriteRenderer? Clock { get; set; }

    /// <summary>The clock's first frame.</summary>
    public Sprite? ClockSprite { get; set; }

    private Animator? _animator;

    // The timed end, made once: a method group would be a new delegate at every use.
    private Action? _end;

    /// <summary>Effect of a power-up: slows this cat when it is slow time aimed at it.</summary>
    public void OnPowerUp(HandlePowerUpData effect)
    {
        if (effect.Data.Type != PowerUpType.SlowTime || effect.NetId == 0 || effect.NetId != OwnNetId)
        {
            return;
        }

        // A factor outside (0, 1] would stop the cat or speed it up: slow time only ever slows.
        Factor = effect.Data.Amount is > 0 and <= 1 ? effect.Data.Amount : 0.5f;
        if (_animator != null)
        {
            _animator.Speed = Factor;
        }

        if (Clock != null)
        {
            Clock.Sprite = ClockSprite;
        }

        AudioEngine.Of(Runtime).PostEvent(Sound, SceneObject);
        CancelInvoke(nameof(End));
        Invoke(_end ??= End, effect.Data.Duration);
    }

    /// <summary>The cat's time runs normally again.</summary>
    public void End()
    {
        Factor = 1;
        if (_animator != null)
        {
            _animator.Speed = 1;
        }

        if (Clock != null)
        {
            Clock.Sprite = null;
        }
    }

    /// <inheritdoc />
    protected override void Awake() => _animator = GetComponent<Animator>();

    private uint OwnNetId => GetComponentInParent<NetIdentity>()?.NetId ?? 0;
}
