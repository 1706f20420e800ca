using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>
/// The floor's glow while it is lava for a cat: on every peer the walking line turns molten, with a haze of
/// heat over it, for the kind's duration (it fades in and out rather than blinking). The icon over the cat
/// says whom it burns; the burning is the cat's own <see cref="FloorIsLava"/>.
/// </summary>
public sealed class LavaFloor : Component
{
    /// <summary>The sound event posted when the floor catches fire.</summary>
    public const string Sound = "FloorIsLava";

    /// <summary>Seconds the glow takes to come up and to die down.</summary>
    public const float FadeSeconds = 0.35f;

    /// <summary>The glow's frames, cycled while it shows.</summary>
    public Sprite[] Frames { get; set; } = [];

    /// <summary>Frames per second.</summary>
    public float FramesPerSecond { get; set; } = 6;

    /// <summary>Seconds the glow still shows.</summary>
    public float Remaining { get; private set; }

    /// <summary>The floor glows.</summary>
    public bool Glowing => Remaining > 0;

    private SpriteRenderer? _renderer;
    private float _shown;

    /// <summary>Effect of a power-up: the floor glows for the kind's duration when it is lava aimed at a cat.</summary>
    public void OnPowerUp(HandlePowerUpData effect)
    {
        if (effect.Data.Type != PowerUpType.FloorIsLava || effect.NetId == 0)
        {
            return;
        }

        if (!Glowing)
        {
            _shown = 0;
        }

        Remaining = Math.Max(Remaining, effect.Data.Duration);
        AudioEngine.Of(Runtime).PostEvent(Sound, SceneObject);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (_renderer != null)
        {
            _renderer.Sprite = null;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_renderer == null || !Glowing)
        {
            return;
        }

        float dt = Time.DeltaTime;
        Remaining = Math.Max(0, Remaining - dt);
        _shown += dt;
        if (!Glowing || Frames.Length == 0)
        {
            _renderer.Sprite = null;
            return;
        }

        float alpha = Math.Min(1, Math.Min(_shown, Remaining) / FadeSeconds);
        _renderer.Sprite = Frames[(int)(_shown * FramesPerSecond) % Frames.Length];
        _renderer.Color = Color.White.WithAlpha(alpha);
    }
}
