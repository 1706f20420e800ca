using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>Shows the magnet's aura around a cat while its magnet pulls.</summary>
public sealed class MagnetAura : Component
{
    /// <summary>The magnet of the cat.</summary>
    public Magnet? Magnet { get; set; }

    /// <summary>The aura's picture (a flipbook on the same object animates it).</summary>
    public Sprite? Aura { get; set; }

    private SpriteRenderer? _renderer;

    /// <inheritdoc />
    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        Magnet ??= GetComponentInParent<Magnet>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_renderer == null)
        {
            return;
        }

        bool on = Magnet is { Active: true };
        if (on && _renderer.Sprite == null)
        {
            _renderer.Sprite = Aura;
        }
        else if (!on && _renderer.Sprite != null)
        {
            _renderer.Sprite = null;
        }
    }
}
