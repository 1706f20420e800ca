using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Session;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Obstacles;

/// <summary>An obstacle of the level: it enters at the right and moves left at the match speed on every peer.</summary>
public sealed class Obstacle : NetworkComponent
{
    /// <summary>Candidate heights (world y); empty: the template's own y.</summary>
    public float[] YPositions { get; set; } = [];

    /// <summary>Leftward speed at speed factor 1, world units per second.</summary>
    public float BaseSpeed { get; set; }

    /// <summary>Extra distance to the right of the spawner at which the obstacle enters.</summary>
    public float XOffset { get; set; }

    private SpriteRenderer? _renderer;

    /// <summary>The height to enter at, drawn from the live runtime's generator.</summary>
    public float GetYPosition() => GetYPosition(SceneObject.Runtime?.Random);

    /// <summary>The height to enter at: one of <see cref="YPositions"/> chosen uniformly, or the template's own y.</summary>
    public float GetYPosition(GameRandom? random)
    {
        if (YPositions.Length == 0 || random == null)
        {
            return Transform.Position.Y;
        }

        return YPositions[random.Range(0, YPositions.Length)];
    }

    /// <summary>Width of the obstacle's sprite.</summary>
    public float GetXSize() => Renderer?.Bounds.Size.X ?? 0;

    /// <summary>Half the width of the obstacle's sprite.</summary>
    public float GetXExtent() => Renderer?.Bounds.Extents.X ?? 0;

    /// <summary>Current leftward speed: the base speed times the match's speed factor.</summary>
    public float GetCurrentSpeed() => (float)(BaseSpeed * MatchSpeed.Factor);

    /// <inheritdoc />
    protected override void LateUpdate() => Transform.Translate(-GetCurrentSpeed() * Time.DeltaTime, 0);

    private SpriteRenderer? Renderer => _renderer ??= SceneObject.GetComponent<SpriteRenderer>() ?? SceneObject.GetComponentInChildren<SpriteRenderer>(true);
}
