using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Match.PowerUps;

/// <summary>
/// One meteorite of a shower, as every peer shows it: its shadow on the floor first, growing darker as the
/// rock comes, then the rock falling into it and bursting on the ground. A played strike waits, inactive, to
/// be played again.
/// </summary>
public sealed class MeteoriteStrike : Component
{
    /// <summary>The shadow's frames, from first seen to the moment of impact.</summary>
    public Sprite[] ShadowFrames { get; set; } = [];

    /// <summary>The falling rock's frames, cycled.</summary>
    public Sprite[] RockFrames { get; set; } = [];

    /// <summary>The burst's frames, played once.</summary>
    public Sprite[] ImpactFrames { get; set; } = [];

    /// <summary>The renderer of the shadow.</summary>
    public SpriteRenderer? Shadow { get; set; }

    /// <summary>The renderer of the rock and its burst.</summary>
    public SpriteRenderer? Rock { get; set; }

    /// <summary>Seconds the rock takes to fall through the view before it lands.</summary>
    public float FallSeconds { get; set; } = 0.45f;

    /// <summary>Height above the floor at which the rock comes into view.</summary>
    public float FallHeight { get; set; } = 16;

    /// <summary>Frames of the rock and of the burst per second.</summary>
    public float FramesPerSecond { get; set; } = 14;

    /// <summary>Seconds left until the rock lands; negative while it bursts.</summary>
    public float Left { get; private set; }

    /// <summary>Seconds the strike has been shown on this peer.</summary>
    public float Shown { get; private set; }

    /// <summary>The rock has landed.</summary>
    public bool Landed { get; private set; }

    private MeteoriteShower? _shower;
    private float _warning;

    /// <summary>Shows a strike landing at floor point (<paramref name="x"/>, <paramref name="floorY"/>) in <paramref name="seconds"/>.</summary>
    internal void Play(float x, float floorY, float seconds, MeteoriteShower shower)
    {
        _shower = shower;
        _warning = Math.Max(seconds, 1e-3f);
        Left = seconds;
        Shown = 0;
        Landed = false;
        Transform.Position = new Vector3(x, floorY, 0);
        if (Rock != null)
        {
            Rock.Sprite = null;
        }

        SceneObject.SetActive(true);
        Draw();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Left -= dt;
        Shown += dt;
        if (!Landed && Left <= 0)
        {
            Landed = true;
            _shower?.Impact(this);
        }

        if (Landed && -Left * FramesPerSecond >= ImpactFrames.Length)
        {
            Finish();
            return;
        }

        Draw();
    }

    private void Draw()
    {
        if (Shadow != null)
        {
            int n = ShadowFrames.Length;
            Shadow.Sprite = Landed || n == 0 ? null : ShadowFrames[Math.Clamp((int)((1 - (Left / _warning)) * n), 0, n - 1)];
        }

        if (Rock == null)
        {
            return;
        }

        if (Landed)
        {
            Rock.Transform.LocalPosition = Vector3.Zero;
            int frame = (int)(-Left * FramesPerSecond);
            Rock.Sprite = frame < ImpactFrames.Length ? ImpactFrames[frame] : null;
        }
        else if (Left < FallSeconds && RockFrames.Length > 0)
        {
            Rock.Transform.LocalPosition = new Vector3(0, FallHeight * (Left / FallSeconds), 0);
            Rock.Sprite = RockFrames[(int)(Shown * FramesPerSecond) % RockFrames.Length];
        }
        else
        {
            Rock.Sprite = null;
        }
    }

    private void Finish()
    {
        if (_shower is { IsDestroyed: false })
        {
            SceneObject.SetActive(false);
            _shower.Return(this);
        }
        else
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
