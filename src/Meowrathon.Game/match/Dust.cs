using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match;

/// <summary>A puff of dust left on the ground: plays its frames once while the ground carries it away, then goes.</summary>
public sealed class Dust : Component
{
    /// <summary>The frames, played once.</summary>
    public Sprite[] frames = [];

    /// <summary>Frames per second.</summary>
    public float framesPerSecond = 14;

    /// <summary>Speed of the ground it lies on at speed factor 1 (leftward, world units per second).</summary>
    public float groundSpeed;

    private SpriteRenderer? _renderer;
    private float _age;

    /// <inheritdoc />
    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        int frame = (int)(_age * framesPerSecond);
        if (frame >= frames.Length)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        if (_renderer != null)
        {
            _renderer.Sprite = frames[frame];
        }

        Transform.Translate((float)(-groundSpeed * MatchSpeed.Factor * dt), 0);
    }
}
