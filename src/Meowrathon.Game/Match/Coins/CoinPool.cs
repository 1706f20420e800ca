using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Looks;

namespace Meowrathon.Game.Match.Coins;

/// <summary>
/// The coins of one game that are not laid out: any obstacle's coin group takes its coins from here and
/// gives them back when they are picked up or its obstacle leaves, so a running match makes no new coins.
/// A waiting coin stays active (its pickup area would be rebuilt otherwise): far out of the world, unseen,
/// neither spinning, pulled nor touching.
/// </summary>
public sealed class CoinPool
{
    private static readonly System.Numerics.Vector3 ParkedAt = new(-5000, 5000, 0);
    private readonly Stack<SceneObject> _idle = new();
    private int _parked;

    /// <summary>A coin from <paramref name="template"/> under <paramref name="parent"/>, taken from the pool or newly made.</summary>
    public SceneObject Take(Runtime runtime, ObjectTemplate template, Transform parent)
    {
        while (_idle.TryPop(out var coin))
        {
            if (coin.IsLive)
            {
                coin.Transform.SetParent(parent, false);
                SetInLevel(coin, true);
                return coin;
            }
        }

        return runtime.Instantiate(template, parent);
    }

    /// <summary>Takes back a coin that left the level.</summary>
    public void Return(SceneObject coin)
    {
        if (!coin.IsLive)
        {
            return;
        }

        // A coin a magnet was pulling stops being pulled.
        if (coin.GetComponent<Collectable>() is { } pulled)
        {
            pulled.ClearMagnetPositions();
            pulled.PrevParent = null;
        }

        SetInLevel(coin, false);
        coin.Transform.SetParent(null, false);
        // Side by side rather than on one spot: waiting coins keep their pickup areas, and the physics
        // world's trigger pass would otherwise find every waiting coin overlapping all the others at every
        // step (with 30 coins waiting, about 900 of a step's 1,050 candidate pairs).
        coin.Transform.Position = ParkedAt + new System.Numerics.Vector3(10 * (_parked++ % 128), 0, 0);
        _idle.Push(coin);
    }

    /// <summary>Makes <paramref name="count"/> coins ahead of the match, so that laying them out later costs nothing.</summary>
    public void Prewarm(Runtime runtime, ObjectTemplate template, int count)
    {
        // Coins of an earlier match went with its scene.
        if (_idle.Any(c => !c.IsLive))
        {
            var live = _idle.Where(c => c.IsLive).Reverse().ToList();
            _idle.Clear();
            foreach (var coin in live)
            {
                _idle.Push(coin);
            }
        }

        for (int i = _idle.Count; i < count; i++)
        {
            Return(runtime.Instantiate(template));
        }
    }

    private static void SetInLevel(SceneObject coin, bool inLevel)
    {
        foreach (var c in coin.Components)
        {
            if (c is Coin or Collectable or SpriteRenderer or SpriteFlipbook)
            {
                c.Enabled = inLevel;
            }
        }
    }
}
