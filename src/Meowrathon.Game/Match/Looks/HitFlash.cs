using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Health;

namespace Meowrathon.Game.Match.Looks;

/// <summary>
/// A cat that loses a heart flashes red for a moment (on every copy, so both players see the hit). The tint
/// leaves the alpha to the cat's fade.
/// </summary>
public sealed class HitFlash : Component
{
    /// <summary>Seconds the flash lasts (two red blinks).</summary>
    public const float FlashSeconds = 0.24f;

    /// <summary>The tint of a blink.</summary>
    public static readonly Color FlashColor = new(1f, 0.32f, 0.32f);

    /// <summary>The renderers that flash (the cat's body and clothes).</summary>
    public List<SpriteRenderer> Renderers { get; } = new();

    /// <summary>True while flashing.</summary>
    public bool IsFlashing => _left > 0;

    private HealthManager? _health;
    private int _lastHealth = int.MinValue;
    private float _left;

    /// <summary>Starts a flash now.</summary>
    public void Flash() => _left = FlashSeconds;

    /// <inheritdoc />
    protected override void Awake() => _health = GetComponent<HealthManager>();

    /// <inheritdoc />
    protected override void Update()
    {
        if (_health != null)
        {
            int health = _health.CurrentHealth;
            if (_lastHealth != int.MinValue && health < _lastHealth)
            {
                Flash();
            }

            _lastHealth = health;
        }

        if (_left <= 0)
        {
            return;
        }

        _left -= Time.DeltaTime;
        // Red, white, red, then back: the second half of each eighth of a second is the cat's own colour.
        bool red = _left > 0 && (int)(_left / (FlashSeconds / 4)) % 2 == 1;
        foreach (var r in Renderers)
        {
            var tint = red ? FlashColor : Color.White;
            r.Color = tint.WithAlpha(r.Color.A);
        }
    }
}
