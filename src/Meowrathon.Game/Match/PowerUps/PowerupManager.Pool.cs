using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.PowerUps;

// Power-ups that drifted out of the view wait to drop again, so a running match does not build a new object
// for every drop. A waiting one stays active (its pickup area would be rebuilt otherwise), far out of the
// world, unseen and still. One that a cat touched waits too; its kind stays under its id for the award.
public sealed partial class PowerupManager
{
    private static readonly Vector3 ParkedAt = new(5000, -5000, 0);
    private readonly Dictionary<PowerUpType, Stack<PowerUp>> _idle = new();
    private int _parked;

    /// <summary>Power-ups waiting to drop again.</summary>
    public int IdlePowerUps
    {
        get
        {
            int n = 0;
            foreach (var stack in _idle.Values)
            {
                n += stack.Count;
            }

            return n;
        }
    }

    private PowerUp? TakePowerUp(PowerUpType type, ObjectTemplate template, Vector3 position)
    {
        if (_idle.TryGetValue(type, out var stack))
        {
            while (stack.TryPop(out var idle))
            {
                if (!idle.SceneObject.IsLive)
                {
                    continue;
                }

                idle.Transform.Position = position;
                idle.Transform.Rotation = template.Prototype.Transform.Rotation;
                idle.IsFalling = true;
                SetInLevel(idle, true);
                return idle;
            }
        }

        return Runtime.Instantiate(template, position, template.Prototype.Transform.Rotation).GetComponent<PowerUp>();
    }

    private void ReturnPowerUp(PowerUp powerUp)
    {
        if (!powerUp.SceneObject.IsLive)
        {
            return;
        }

        SetInLevel(powerUp, false);
        powerUp.Transform.Position = ParkedAt + new Vector3(40 * (_parked++ % 64), 0, 0);
        if (!_idle.TryGetValue(powerUp.Data.Type, out var stack))
        {
            _idle[powerUp.Data.Type] = stack = new Stack<PowerUp>();
        }

        stack.Push(powerUp);
    }

    private static void SetInLevel(PowerUp powerUp, bool inLevel)
    {
        powerUp.Enabled = inLevel;
        if (powerUp.GetComponent<Meowrathon.Engine.Rendering.SpriteRenderer>() is { } picture)
        {
            picture.Enabled = inLevel;
        }
    }
}
