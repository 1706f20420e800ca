using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Net;

namespace Meowrathon.Game.Match;

/// <summary>An obstacle of the level: it enters at the right and moves left at the match speed on every peer.</summary>
public sealed class Obstacle : NetworkComponent
{
    /// <summary>Candidate heights (world y); empty: the template's own y.</summary>
    public float[] yPositions = [];

    /// <summary>Leftward speed at speed factor 1, world units per second.</summary>
    public float baseSpeed;

    /// <summary>Extra distance to the right of the spawner at which the obstacle enters.</summary>
    public float xOffset;

    private SpriteRenderer? _renderer;

    /// <summary>The height to enter at, drawn from the live runtime's generator.</summary>
    public float getYPosition() => getYPosition(SceneObject.Runtime?.Random);

    /// <summary>The height to enter at: one of <see cref="yPositions"/> chosen uniformly, or the template's own y.</summary>
    public float getYPosition(GameRandom? random)
    {
        if (yPositions.Length == 0 || random == null)
        {
            return Transform.Position.Y;
        }

        return yPositions[random.Range(0, yPositions.Length)];
    }

    /// <summary>Width of the obstacle's sprite.</summary>
    public float getXSize() => Renderer?.Bounds.Size.X ?? 0;

    /// <summary>Half the width of the obstacle's sprite.</summary>
    public float getXExtent() => Renderer?.Bounds.Extents.X ?? 0;

    /// <summary>Current leftward speed: the base speed times the match's speed factor.</summary>
    public float GetCurrentSpeed() => (float)(baseSpeed * MatchSpeed.Factor);

    /// <inheritdoc />
    protected override void LateUpdate() => Transform.Translate(-GetCurrentSpeed() * Time.DeltaTime, 0);

    private SpriteRenderer? Renderer => _renderer ??= SceneObject.GetComponent<SpriteRenderer>() ?? SceneObject.GetComponentInChildren<SpriteRenderer>(true);
}
