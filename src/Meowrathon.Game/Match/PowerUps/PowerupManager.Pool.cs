using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.PowerUps;

// Power-ups that drifted out of the view wait to drop again, so a running match does not build a new object
// for every drop. A waiting one stays active (its pickup area would be rebuilt otherwise), far out of the
// world, unseen and still. One that a cat touched waits too; its kind stays under its id for the award.
// The pool is made when the match begins, so that a running match builds no power-up at all.
public sealed partial class PowerupManager
{
    // A drop lives about seven seconds from the spawn line to the left edge and one drops every eleven
    // seconds or so, of one of several kinds: two of a kind are seldom in the world at once, three never
    // were in long runs. Each is about 3.4 KB, made once per match.
    private const int PrewarmedPerKind = 3;

    private static readonly Vector3 ParkedAt = new(5000, -5000, 0);
    private readonly Dictionary<PowerUpType, Stack<PowerUp>> _idle = new();
    private readonly Dictionary<PowerUpType, int> _made = new();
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

    /// <summary>Makes the offered kinds' power-ups that a match needs, unless they wait already.</summary>
    private void PrewarmPool()
    {
        foreach (var kind in PowerUps)
        {
            // Those of the kind in the world count too (the manager is enabled anew when a match continues).
            var template = _templates[kind];
            for (int i = _made.GetValueOrDefault(kind.Data.Type); i < PrewarmedPerKind; i++)
            {
                if (Make(template, ParkedAt) is { } made)
                {
                    ReturnPowerUp(made);
                }
            }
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

        return Make(template, position);
    }

    private PowerUp? Make(ObjectTemplate template, Vector3 position)
    {
        var made = Runtime.Instantiate(template, position, template.Prototype.Transform.Rotation).GetComponent<PowerUp>();
        if (made != null)
        {
            _made[made.Data.Type] = _made.GetValueOrDefault(made.Data.Type) + 1;
        }

        return made;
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
