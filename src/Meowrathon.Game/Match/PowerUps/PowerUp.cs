using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>A power-up in the world: it drops until it lands, then drifts left with the level, and reports cats that touch it.</summary>
public sealed class PowerUp : Component
{
    /// <summary>The kind's data.</summary>
    public PowerUpData Data { get; set; } = new();

    /// <summary>The shared id, set when the instance is created.</summary>
    public PickupId Id { get; set; }

    /// <summary>Raised when a cat touches it.</summary>
    public Channel<PowerUpTouch>? OnPickedUp { get; set; }

    /// <summary>The game's match speed, at which it drifts once it has landed; set by the template.</summary>
    public MatchSpeed? Speed { get; set; }

    /// <summary>True until the power-up lands on something that is neither a cat nor another power-up.</summary>
    public bool IsFalling { get; set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        Data = Data with { Icon = GetComponent<SpriteRenderer>()?.Sprite ?? Data.Icon };
        IsFalling = true;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (IsFalling)
        {
            Transform.Translate(0, -Data.BaseSpeed * dt);
        }
        else
        {
            Transform.Translate((float)(-Data.BaseSpeed * (Speed?.Factor ?? 1.0) * dt), 0);
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var obj = other.SceneObject;
        if (obj.Tag == CustomCollisionManager.PlayerTag)
        {
            if (OnPickedUp != null)
            {
                uint netId = obj.GetComponentInParent<NetIdentity>()?.NetId ?? 0;
                OnPickedUp.Raise(new PowerUpTouch(netId, Id, Data));
            }
        }
        else if (obj.GetComponent<PowerUp>() != null)
        {
            // Power-ups pass through each other.
        }
        else
        {
            if (Runtime.Log.Writes(LogLevel.Info))
            {
                Log("Not falling anymore, hit collider: " + obj.Name);
            }

            if (IsFalling)
            {
                IsFalling = false;
                Settle(other);
            }
        }
    }

    private void Settle(Collider2D on)
    {
        // Rest on top of what it landed on rather than sunk into it by the last fall step.
        var own = GetComponent<Collider2D>();
        if (own == null)
        {
            return;
        }

        float sink = on.Bounds.Max.Y - own.Bounds.Min.Y;
        if (sink > 0 && sink < 1)
        {
            Transform.Translate(0, sink);
        }
    }
}
