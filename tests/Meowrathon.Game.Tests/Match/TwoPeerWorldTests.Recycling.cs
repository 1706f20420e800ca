using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Obstacles;

namespace Meowrathon.Game.Tests.Match;

// Obstacles and their coins are used again once they leave: what the client shows must still be what the host spawned.
public sealed partial class TwoPeerWorldTests
{
    [Fact]
    public void An_obstacle_that_left_enters_again_as_a_new_one_on_both_peers_with_its_new_coins()
    {
        // One kind only, so that the host soon takes an obstacle that has been in the level before; every
        // obstacle carries coins, which come from the pool.
        _host.Runtime.Resources.Load<CoinProperties>(CoinProperties.ResourcePath)!.ChanceToSpawn = 1;
        var kind = _host.World!.Obstacles.Obstacles[0];
        _host.World.Obstacles.Obstacles.RemoveAll(t => t != kind);
        var seen = new Dictionary<Obstacle, uint>();
        Obstacle? again = null;
        bool EnteredAgain()
        {
            foreach (var o in _host.Runtime.FindObjectsOfType<Obstacle>())
            {
                if (!o.Enabled || o.NetId == 0)
                {
                    continue;
                }

                if (seen.TryGetValue(o, out uint before) && before != o.NetId)
                {
                    again = o;
                    return true;
                }

                seen[o] = o.NetId;
            }

            return false;
        }

        WorldPeer.Until(EnteredAgain, _host, _client);

        // The client shows it under its new net id, at its place, with the coins the host gave it this time.
        Obstacle? copy = null;
        WorldPeer.Until(() => (copy = _client.Runtime.FindObjectsOfType<Obstacle>().FirstOrDefault(o => o.Enabled && o.NetId == again!.NetId)) != null, _host, _client);
        var hostCoins = again!.GetComponent<CoinSpawner>()!;
        var clientCoins = copy!.GetComponent<CoinSpawner>()!;
        WorldPeer.Until(() => clientCoins.SpawnedCoins.Count == hostCoins.SpawnedCoins.Count, _host, _client);
        Assert.Equal(hostCoins.SpawnedCoins.Keys.Order(), clientCoins.SpawnedCoins.Keys.Order());
        Assert.InRange(copy.Transform.Position.X - again.Transform.Position.X, -0.2f, 1.5f);
        Assert.All(clientCoins.SpawnedCoins.Values, c => Assert.True(c.GetComponent<Coin>()!.Enabled));

        // A coin's area rides with its new obstacle: once that has moved on, it is where the coin is drawn.
        WorldPeer.Frames(20, _host, _client);
        var physics = PhysicsWorld.Of(_host.Runtime)!;
        var laidOut = hostCoins.SpawnedCoins.Values.ToList();
        Assert.NotEmpty(laidOut);
        Assert.All(laidOut, c =>
        {
            var at = c.Transform.Position;
            Assert.Contains(c.GetComponent<Collider2D>()!, physics.OverlapCircleAll(new Vector2(at.X, at.Y), 0.05f));
        });

        // Nothing the host no longer shows is left in the client's level.
        var live = _host.Runtime.FindObjectsOfType<Obstacle>().Where(o => o.Enabled).Select(o => o.NetId).ToHashSet();
        WorldPeer.Frames(30, _host, _client);
        Assert.All(_client.Runtime.FindObjectsOfType<Obstacle>().Where(o => o.Enabled && o.Transform.Position.X < 0), o => Assert.Contains(o.NetId, live));
    }
}
