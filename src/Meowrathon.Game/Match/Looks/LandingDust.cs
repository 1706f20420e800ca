using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Game.Match.Movement;

namespace Meowrathon.Game.Match.Looks;

/// <summary>
/// Leaves a puff of dust where a cat takes off from the ground or lands on it (every copy, from the
/// animator's ground flag). A cat leaves a puff every second or so for the whole match, so played puffs
/// wait, inactive, to be played again instead of being made anew each time.
/// </summary>
public sealed class LandingDust : Component
{
    /// <summary>The puff.</summary>
    public ObjectTemplate? Dust { get; set; }

    private readonly Stack<Dust> _idle = new();
    private Animator? _animator;
    private bool _wasGrounded = true;

    /// <summary>Puffs made when the cat enters the match: hops from the ground onto obstacle tops and back seldom leave more playing at once.</summary>
    public int PrewarmedPuffs { get; set; } = 5;

    /// <summary>Played puffs waiting to be played again.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>Takes back a puff that has played.</summary>
    internal void Return(Dust puff) => _idle.Push(puff);

    /// <inheritdoc />
    protected override void Awake() => _animator = GetComponent<Animator>();

    /// <inheritdoc />
    protected override void Start()
    {
        // Made now rather than at the first jumps, so that a running match builds no puff.
        for (int i = _idle.Count; i < PrewarmedPuffs && Dust != null; i++)
        {
            if (Runtime.Instantiate(Dust, Transform.Position, System.Numerics.Quaternion.Identity).GetComponent<Dust>() is { } puff)
            {
                puff.Park(this);
            }
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_animator == null || Dust == null)
        {
            return;
        }

        bool grounded = _animator.GetBool(PlayerController.IsGroundedParameter);
        if (grounded != _wasGrounded)
        {
            _wasGrounded = grounded;
            Leave();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // Puffs still playing destroy themselves once done, as they see their cat gone.
        while (_idle.TryPop(out var puff))
        {
            if (!puff.IsDestroyed)
            {
                SceneObject.Destroy(puff.SceneObject);
            }
        }
    }

    private void Leave()
    {
        // A puff that went with its scene is gone for good.
        while (_idle.TryPop(out var idle))
        {
            if (idle.SceneObject.IsLive)
            {
                idle.Play(Transform.Position, this);
                return;
            }
        }

        var made = Runtime.Instantiate(Dust!, Transform.Position, System.Numerics.Quaternion.Identity);
        if (made.GetComponent<Dust>() is { } puff)
        {
            puff.Play(Transform.Position, this);
        }
    }
}
