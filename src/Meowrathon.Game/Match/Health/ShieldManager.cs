using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Health;

/// <summary>The shield bubble of a cat: shown for the shield power-up's duration, with its ending animation and sounds.</summary>
public sealed class ShieldManager : Component
{
    /// <summary>Animator trigger: the shield is about to end.</summary>
    public const string ShieldEndingTrigger = "ShieldEnding";

    /// <summary>Animator trigger: a new shield interrupts the ending.</summary>
    public const string StopShieldEndingTrigger = "StopShieldEnding";

    /// <summary>Animator state (layer 5) of the ending shield.</summary>
    public const string ShieldEndingState = "shield_ending";

    /// <summary>Animator state (layer 1) of a cat that cannot be hurt after a hit.</summary>
    public const string InvulnerableState = "Invulnerable";

    /// <summary>Animator layer of <see cref="InvulnerableState"/>.</summary>
    public const int InvulnerableLayer = 1;

    /// <summary>Animator layer of <see cref="ShieldEndingState"/>.</summary>
    public const int ShieldLayer = 5;

    /// <summary>The bubble.</summary>
    public Sprite? ShieldSprite { get; set; }

    /// <summary>Seconds of ending animation before the shield is gone.</summary>
    public float EndAnimationDuration { get; set; }

    /// <summary>This object's renderer.</summary>
    public SpriteRenderer? SpriteRenderer { get; set; }

    /// <summary>The cat's animator.</summary>
    public Animator? Animator { get; set; }

    // The two timed steps of a shield's end, made once: a method group would be a new delegate at every shield.
    private Action? _startEnding;
    private Action? _remove;

    /// <summary>True while the bubble is shown.</summary>
    public bool IsShown => SpriteRenderer?.Sprite != null;

    /// <summary>Shield power-up: shows the bubble for its duration when it is aimed at this cat; a new shield restarts the timers.</summary>
    public void OnPowerUp(HandlePowerUpData e)
    {
        if (e.Data.Type != PowerUpType.Shield)
        {
            return;
        }

        uint own = GetComponentInParent<NetIdentity>()?.NetId ?? 0;
        if (own == 0 || e.NetId != own)
        {
            return;
        }

        CancelInvoke(nameof(StartEnding));
        CancelInvoke(nameof(Remove));
        if (Animator != null)
        {
            if (InLayer(InvulnerableLayer, InvulnerableState))
            {
                Animator.SetBool(HealthManager.InvulnerableParameter, false);
            }

            if (InLayer(ShieldLayer, ShieldEndingState))
            {
                Animator.SetTrigger(StopShieldEndingTrigger);
            }
        }

        if (SpriteRenderer != null)
        {
            SpriteRenderer.Sprite = ShieldSprite;
        }

        AudioEngine.Of(Runtime).PostEvent(MatchSounds.UseShield, SceneObject);
        Invoke(_startEnding ??= StartEnding, e.Data.Duration - EndAnimationDuration);
        Invoke(_remove ??= Remove, e.Data.Duration);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        SpriteRenderer = GetComponent<SpriteRenderer>();
        Animator = GetComponentInParent<Animator>();
    }

    private bool InLayer(int layer, string state) =>
        Animator != null && layer < Animator.LayerCount && Animator.GetCurrentAnimatorStateInfo(layer).IsName(state);

    private void StartEnding() => Animator?.SetTrigger(ShieldEndingTrigger);

    private void Remove()
    {
        AudioEngine.Of(Runtime).PostEvent(MatchSounds.ShieldEnded, SceneObject);
        if (SpriteRenderer != null)
        {
            SpriteRenderer.Sprite = null;
        }
    }
}
