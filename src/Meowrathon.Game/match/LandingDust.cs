using Meowrathon.Engine;
using Meowrathon.Engine.Animation;

namespace Meowrathon.Game.Match;

/// <summary>Leaves a puff of dust where a cat takes off from the ground or lands on it (every copy, from the animator's ground flag).</summary>
public sealed class LandingDust : Component
{
    /// <summary>The puff.</summary>
    public ObjectTemplate? dust;

    private Animator? _animator;
    private bool _wasGrounded = true;

    /// <inheritdoc />
    protected override void Awake() => _animator = GetComponent<Animator>();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_animator == null || dust == null)
        {
            return;
        }

        bool grounded = _animator.GetBool(PlayerController.IsGroundedParameter);
        if (grounded != _wasGrounded)
        {
            _wasGrounded = grounded;
            Runtime.Instantiate(dust, Transform.Position, System.Numerics.Quaternion.Identity);
        }
    }
}
