using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.Looks;

/// <summary>
/// Cycles its object's sprite through a few frames while the renderer shows something, for small looping
/// effects (a spinning coin, a shimmering shield) that need no state machine. An empty renderer stays empty.
/// </summary>
public sealed class SpriteFlipbook : Component
{
    /// <summary>The frames, in order.</summary>
    public Sprite[] Frames { get; set; } = [];

    /// <summary>Frames per second.</summary>
    public float FramesPerSecond { get; set; } = 10;

    private SpriteRenderer? _renderer;
    private float _phase;

    /// <inheritdoc />
    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        // Copies of one template start at different frames, so a row of coins does not spin in lockstep.
        // (the match's random generator is left to the match logic).
        _phase = (uint)(SceneObject.InstanceId * 2654435761u) % 997 / 997f * Frames.Length;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_renderer?.Sprite == null || Frames.Length == 0)
        {
            return;
        }

        int i = (int)((Time.GameTime * FramesPerSecond) + _phase) % Frames.Length;
        _renderer.Sprite = Frames[i];
    }
}
