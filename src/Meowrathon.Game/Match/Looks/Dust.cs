using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Match.Looks;

/// <summary>A puff of dust left on the ground: plays its frames once while the ground carries it away, then goes.</summary>
public sealed class Dust : Component
{
    /// <summary>The frames, played once.</summary>
    public Sprite[] Frames { get; set; } = [];

    /// <summary>Frames per second.</summary>
    public float FramesPerSecond { get; set; } = 14;

    /// <summary>Speed of the ground it lies on at speed factor 1 (leftward, world units per second).</summary>
    public float GroundSpeed { get; set; }

    /// <summary>The game's match speed, at which the ground moves; set by the template.</summary>
    public MatchSpeed? Speed { get; set; }

    private SpriteRenderer? _renderer;
    private LandingDust? _pool;
    private float _age;

    /// <summary>True once the last frame has played (a pooled puff then waits, inactive, to be played again).</summary>
    public bool Finished { get; private set; }

    /// <summary>Plays the puff from its first frame again at <paramref name="position"/>; it goes back to <paramref name="pool"/> when done.</summary>
    internal void Play(System.Numerics.Vector3 position, LandingDust pool)
    {
        _pool = pool;
        _age = 0;
        Finished = false;
        Transform.Position = position;
        if (_renderer != null && Frames.Length > 0)
        {
            _renderer.Sprite = Frames[0];
        }

        SceneObject.SetActive(true);
    }

    /// <summary>Puts a puff made ahead of its first play with the others waiting in <paramref name="pool"/>.</summary>
    internal void Park(LandingDust pool)
    {
        _pool = pool;
        Finished = true;
        SceneObject.SetActive(false);
        pool.Return(this);
    }

    /// <inheritdoc />
    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        int frame = (int)(_age * FramesPerSecond);
        if (frame >= Frames.Length)
        {
            Finished = true;
            if (_pool is { IsDestroyed: false })
            {
                SceneObject.SetActive(false);
                _pool.Return(this);
            }
            else
            {
                SceneObject.Destroy(SceneObject);
            }

            return;
        }

        if (_renderer != null)
        {
            _renderer.Sprite = Frames[frame];
        }

        Transform.Translate((float)(-GroundSpeed * (Speed?.Factor ?? 1.0) * dt), 0);
    }
}
