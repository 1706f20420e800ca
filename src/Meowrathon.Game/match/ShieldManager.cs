using System.Collections;
using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;
using Meowrathon.Net;

namespace Meowrathon.Game.Match;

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
    public Sprite? shieldSprite;

    /// <summary>Seconds of ending animation before the shield is gone.</summary>
    public float endAnimationDuration;

    /// <summary>This object's renderer.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The cat's animator.</summary>
    public Animator? animator;

    /// <summary>True while the bubble is shown.</summary>
    public bool IsShown => spriteRenderer?.Sprite != null;

    /// <summary>Shield power-up: shows the bubble for its duration when it is aimed at this cat; a new shield restarts the timers.</summary>
    public void OnPowerUp(string payload)
    {
        if (!EngineJson.TryFromJson<HandlePowerUpData>(payload, out var e, out _) || e.data.type != PowerUpType.SHIELD)
        {
            return;
        }

        uint own = GetComponentInParent<NetIdentity>()?.NetId ?? 0;
        if (own == 0 || e.netId != own)
        {
            return;
        }

        StopAllRoutines();
        if (animator != null)
        {
            if (InLayer(InvulnerableLayer, InvulnerableState))
            {
                animator.SetBool(HealthManager.InvulnerableParameter, false);
            }

            if (InLayer(ShieldLayer, ShieldEndingState))
            {
                animator.SetTrigger(StopShieldEndingTrigger);
            }
        }

        if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = shieldSprite;
        }

        AudioEngine.Of(Runtime).PostEvent(MatchSounds.UseShield, SceneObject);
        StartRoutine(EndingAfter(e.data.duration - endAnimationDuration));
        StartRoutine(RemoveAfter(e.data.duration));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        animator = GetComponentInParent<Animator>();
    }

    private bool InLayer(int layer, string state) =>
        animator != null && layer < animator.LayerCount && animator.GetCurrentAnimatorStateInfo(layer).IsName(state);

    private IEnumerator EndingAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        animator?.SetTrigger(ShieldEndingTrigger);
    }

    private IEnumerator RemoveAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        AudioEngine.Of(Runtime).PostEvent(MatchSounds.ShieldEnded, SceneObject);
        if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = null;
        }
    }
}
