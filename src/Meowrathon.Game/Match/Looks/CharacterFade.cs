using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Looks;

/// <summary>
/// The cat's see-through looks: the other player's cat is drawn translucent, a cat that cannot be hurt after
/// a hit blinks, and the shield bubble flickers while it is ending. Reads the animator's states, so the
/// other peer's copy blinks when its owner's does.
/// </summary>
public sealed class CharacterFade : Component
{
    /// <summary>Blinks per second of a cat that cannot be hurt.</summary>
    public const float BlinkRate = 8;

    /// <summary>Opacity of a blinking cat at its faint moments.</summary>
    public const float BlinkAlpha = 0.3f;

    /// <summary>The body parts that blink.</summary>
    public List<SpriteRenderer> Parts { get; set; } = new();

    /// <summary>The shield bubble.</summary>
    public SpriteRenderer? Shield { get; set; }

    private Animator? _animator;
    private NetIdentity? _identity;

    /// <inheritdoc />
    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _identity = GetComponent<NetIdentity>();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        float baseAlpha = _identity is { IsClient: true, IsLocalPlayer: false } ? PlayerController.RemoteAlpha : 1;
        bool faint = (Time.GameTime * BlinkRate) % 1.0 < 0.5;
        float body = baseAlpha * (InState(ShieldManager.InvulnerableLayer, ShieldManager.InvulnerableState) && faint ? BlinkAlpha : 1);
        foreach (var r in Parts)
        {
            r.Color = r.Color.WithAlpha(body);
        }

        if (Shield != null)
        {
            bool ending = InState(ShieldManager.ShieldLayer, ShieldManager.ShieldEndingState);
            bool flicker = (Time.GameTime * BlinkRate * 2) % 1.0 < 0.5;
            Shield.Color = Shield.Color.WithAlpha(baseAlpha * (ending && flicker ? BlinkAlpha : 0.9f));
        }
    }

    private bool InState(int layer, string state) =>
        _animator != null && layer < _animator.LayerCount && _animator.GetCurrentAnimatorStateInfo(layer).IsName(state);
}
