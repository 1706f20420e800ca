using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Obstacles;

/// <summary>
/// The obstacles of one peer that left the view, kept to enter again: the host takes the next obstacle from
/// here before it spawns it, a client takes its copy from here when the host's spawn arrives, and both give
/// it back (with its coins) when it is despawned. A match thus builds each obstacle a few times at most
/// instead of once per appearance. A waiting obstacle stays active, far out of the world and standing still:
/// switching its physics bodies off and on again would build them anew each time.
/// </summary>
public sealed class ObstaclePool : ISpawnPool
{
    /// <summary>Where waiting obstacles stand, each a little apart from the others.</summary>
    public static readonly Vector3 ParkedAt = new(-5000, -5000, 0);

    private readonly Runtime _runtime;
    private readonly Dictionary<ObjectTemplate, Stack<SceneObject>> _idle = new();
    private int _parked;

    /// <summary>Creates the pool of <paramref name="runtime"/>'s obstacles.</summary>
    public ObstaclePool(Runtime runtime) => _runtime = runtime;


    /// <summary>Makes <paramref name="count"/> of each template ahead of the match (and the coins they will carry), so that entering costs nothing later.</summary>
    public void Prewarm(IEnumerable<ObjectTemplate> templates, int count, int coins)
    {
        foreach (var template in templates)
        {
            int have = _idle.TryGetValue(template, out var stack) ? stack.Count : 0;
            for (int i = have; i < count; i++)
            {
                Return(_runtime.Instantiate(template, ParkedAt, Quaternion.Identity));
            }

            if (template.GetComponent<CoinSpawner>() is { Pool: { } pool, CoinTemplate: { } coin })
            {
                pool.Prewarm(_runtime, coin, coins);
            }
        }
    }

    /// <inheritdoc />
    public SceneObject Take(ObjectTemplate template, Vector3 position, Quaternion rotation)
    {
        if (_idle.TryGetValue(template, out var stack))
        {
            while (stack.TryPop(out var obj))
            {
                if (!obj.IsLive)
                {
                    continue;
                }

                obj.Transform.Position = position;
                obj.Transform.Rotation = rotation;
                if (obj.GetComponent<Obstacle>() is { } obstacle)
                {
                    obstacle.Enabled = true;
                }

                return obj;
            }
        }

        return _runtime.Instantiate(template, position, rotation);
    }

    /// <inheritdoc />
    public void Return(SceneObject obj)
    {
        if (!obj.IsLive || obj.Template is not { } template)
        {
            SceneObject.Destroy(obj);
            return;
        }

        obj.GetComponent<CoinSpawner>()?.TakeBackCoins();
        if (obj.GetComponent<Obstacle>() is { } obstacle)
        {
            obstacle.Enabled = false;
        }

        obj.Transform.Position = ParkedAt + new Vector3(-40 * (_parked++ % 64), 0, 0);
        if (!_idle.TryGetValue(template, out var stack))
        {
            _idle[template] = stack = new Stack<SceneObject>();
        }

        stack.Push(obj);
    }
}
