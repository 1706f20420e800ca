using Meowrathon.Engine;
using Meowrathon.Net;

namespace Meowrathon.Game.Match;

/// <summary>A networked object that keeps a logical x position apart from the drawn one, snapped to the pixel grid.</summary>
public class RealPosition : NetworkComponent
{
    /// <summary>The logical x position.</summary>
    public float realX;

    /// <summary>Speed along x, world units per second.</summary>
    public float baseSpeed;

    /// <summary>Moves <see cref="realX"/> by <see cref="baseSpeed"/> for <paramref name="timeDelta"/> seconds.</summary>
    public void updatePosition(float timeDelta) => realX += baseSpeed * timeDelta;

    /// <summary>
    /// <see cref="realX"/> snapped to the pixel grid; the snapped value is kept when it differs from
    /// <paramref name="currentPosition"/>.
    /// </summary>
    public float getAndUpdateX(float currentPosition)
    {
        float snapped = TransformUtils.clamp(realX);
        if (snapped != currentPosition)
        {
            realX = snapped;
        }

        return snapped;
    }
}
