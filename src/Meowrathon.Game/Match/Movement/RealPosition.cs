using Meowrathon.Engine;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Movement;

/// <summary>A networked object that keeps a logical x position apart from the drawn one, snapped to the pixel grid.</summary>
public class RealPosition : NetworkComponent
{
    /// <summary>The logical x position.</summary>
    public float RealX { get; set; }

    /// <summary>Speed along x, world units per second.</summary>
    public float BaseSpeed { get; set; }

    /// <summary>Moves <see cref="RealX"/> by <see cref="BaseSpeed"/> for <paramref name="timeDelta"/> seconds.</summary>
    public void UpdatePosition(float timeDelta) => RealX += BaseSpeed * timeDelta;

    /// <summary>
    /// <see cref="RealX"/> snapped to the pixel grid; the snapped value is kept when it differs from
    /// <paramref name="currentPosition"/>.
    /// </summary>
    public float GetAndUpdateX(float currentPosition)
    {
        float snapped = TransformUtils.Clamp(RealX);
        if (snapped != currentPosition)
        {
            RealX = snapped;
        }

        return snapped;
    }
}
