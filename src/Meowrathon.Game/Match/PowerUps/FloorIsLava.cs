using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>
/// The floor-is-lava power-up on a cat: for the kind's duration the floor burns this cat whenever it stands
/// on it for longer than <see cref="BurnDelay"/> (the kind's amount in hearts, through the usual hit, so a
/// shield or the blink after a hit protects it). In the air or on an obstacle's top it is safe. Only the
/// owner's copy judges its cat, as it does for obstacles; the glow itself is the floor's.
/// </summary>
public sealed class FloorIsLava : Component
{
    /// <summary>Seconds a cat may stand on the hot floor before it burns: a landing and a quick jump are safe.</summary>
    public float BurnDelay { get; set; } = 0.3f;

    /// <summary>Height of the floor's walking line.</summary>
    public float FloorY { get; set; }

    /// <summary>How far above the walking line the cat's feet still count as on the floor.</summary>
    public float FloorTolerance { get; set; } = 0.15f;

    /// <summary>The cat's movement, which knows whether it stands on something.</summary>
    public PlayerController? Controller { get; set; }

    /// <summary>Where a burn is reported, as an obstacle's hit is.</summary>
    public Channel<Damage>? DamagingCollision { get; set; }

    /// <summary>The floor burns this cat.</summary>
    public bool Active { get; private set; }

    private float _onFloor;
    private int _hearts = 1;

    // The timed end, made once: a method group would be a new delegate at every use.
    private Action? _end;

    /// <summary>Effect of a power-up: the floor burns this cat for the kind's duration when it is aimed at it.</summary>
    public void OnPowerUp(HandlePowerUpData effect)
    {
        if (effect.Data.Type != PowerUpType.FloorIsLava || effect.NetId == 0 || effect.NetId != OwnNetId)
        {
            return;
        }

        Active = true;
        _hearts = Math.Max(1, (int)effect.Data.Amount);
        _onFloor = 0;
        CancelInvoke(nameof(End));
        Invoke(_end ??= End, effect.Data.Duration);
    }

    /// <summary>The floor is only a floor again.</summary>
    public void End() => Active = false;

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (!Active || Controller is not { IsLocalCharacter: true } cat)
        {
            return;
        }

        bool onFloor = cat.IsGrounded && Transform.Position.Y <= FloorY + FloorTolerance;
        _onFloor = onFloor ? _onFloor + Time.FixedDeltaTime : 0;
        if (_onFloor > BurnDelay)
        {
            _onFloor = 0;
            DamagingCollision?.Raise(new Damage(_hearts, SceneObject.InstanceId));
        }
    }

    private uint OwnNetId => GetComponentInParent<NetIdentity>()?.NetId ?? 0;
}
