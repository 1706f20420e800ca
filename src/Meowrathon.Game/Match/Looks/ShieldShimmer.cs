using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.Looks;

/// <summary>While the shield shows, its colour shimmers between white and a pale blue; the alpha stays the cat's fade's.</summary>
public sealed class ShieldShimmer : Component
{
    /// <summary>Shimmers a second.</summary>
    public const float Rate = 1.6f;

    /// <summary>The cool end of the shimmer.</summary>
    public static readonly Color Cool = new(0.62f, 0.9f, 1f);

    private SpriteRenderer? _renderer;

    /// <inheritdoc />
    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    /// <inheritdoc />
    protected override void Update()
    {
        if (_renderer?.Sprite == null)
        {
            return;
        }

        float t = 0.5f + (0.5f * MathF.Sin((float)Time.GameTime * Rate * MathF.Tau));
        var c = new Color(1 + ((Cool.R - 1) * t), 1 + ((Cool.G - 1) * t), 1 + ((Cool.B - 1) * t));
        _renderer.Color = c.WithAlpha(_renderer.Color.A);
    }
}
