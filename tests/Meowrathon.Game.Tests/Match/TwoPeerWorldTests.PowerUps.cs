using Meowrathon.Engine;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;

namespace Meowrathon.Game.Tests.Match;

// The power-ups thrown at the other cat, as both peers see them.
public sealed partial class TwoPeerWorldTests
{
    [Fact]
    public void A_power_up_thrown_at_the_other_cat_acts_on_that_cat_on_both_peers_and_spares_the_thrower()
    {
        ClearTheWay();
        var clientCatOnHost = Cats(_host).Single(c => !c.IsLocalCharacter);
        var hostCatOnClient = Cats(_client).Single(c => !c.IsLocalCharacter);

        // The host's meteorites fall on the client's cat: the same rock at the same place on both peers, and it hurts.
        Throw(_host, PowerUpType.MeteoriteShower);
        MeteoriteStrike? onHost = null, onClient = null;
        WorldPeer.Until(() => (onHost ??= Playing(_host)) != null && (onClient ??= Playing(_client)) != null, _host, _client);
        Assert.Equal(onHost!.Transform.Position.X, onClient!.Transform.Position.X);
        Assert.InRange(onClient.Transform.Position.X - _client.Cat!.Transform.Position.X, -0.5f, 0.8f);
        Assert.InRange(onHost.Left - onClient.Left, -0.2f, 0.2f);
        WorldPeer.Until(() => Hearts(_client.Cat!) == 2, _host, _client);
        Assert.Equal(3, Hearts(_host.Cat!));

        // The client slows the host's cat, which both peers show with its clock.
        Throw(_client, PowerUpType.SlowTime);
        WorldPeer.Until(() => _host.Cat!.GetComponent<SlowTime>()!.Active && hostCatOnClient.GetComponent<SlowTime>()!.Active, _host, _client);
        Assert.False(_client.Cat!.GetComponent<SlowTime>()!.Active);
        Assert.False(clientCatOnHost.GetComponent<SlowTime>()!.Active);

        // And sets the floor alight under it: both floors glow, only the host's cat burns.
        Throw(_client, PowerUpType.FloorIsLava);
        WorldPeer.Until(() => _host.Runtime.FindObjectsOfType<LavaFloor>().Single().Glowing && _client.Runtime.FindObjectsOfType<LavaFloor>().Single().Glowing, _host, _client);
        WorldPeer.Until(() => Hearts(_host.Cat!) == 2, _host, _client);
        Assert.Equal(2, Hearts(_client.Cat!));
    }

    private static int Hearts(PlayerController cat) => cat.GetComponent<HealthManager>()!.CurrentHealth;

    private static MeteoriteStrike? Playing(WorldPeer peer) => peer.Runtime.FindObjectsOfType<MeteoriteStrike>().FirstOrDefault();

    /// <summary>
    /// The host drops a power-up of <paramref name="type"/>, <paramref name="user"/>'s cat takes it and wins it,
    /// and the player uses it at once: the host only lets a player spend a power-up it awarded.
    /// </summary>
    private void Throw(WorldPeer user, PowerUpType type)
    {
        var manager = user.World!.PowerUps;
        var known = manager.SpawnedPowerUps.Select(p => p.Id).ToHashSet();
        var hostManager = _host.World!.PowerUps;
        hostManager.SpawnPowerUp(hostManager.PowerUps.Single(p => p.Data.Type == type));
        PowerUp? drop = null;
        WorldPeer.Until(() => (drop = manager.SpawnedPowerUps.FirstOrDefault(p => !known.Contains(p.Id))) != null, _host, _client);
        manager.OnPickedUp(new PowerUpTouch(user.Cat!.NetId, drop!.Id, drop.Data));
        WorldPeer.Until(() => manager.LocalPlayer.PowerUp?.Type == type, _host, _client);
        user.Channels.UsePowerUp.Raise();
    }

    /// <summary>No obstacles or drops from now on, so that only the power-ups touch the cats.</summary>
    private void ClearTheWay()
    {
        _host.World!.Obstacles.SpawnObstacles = false;
        _host.World.PowerUps.SpawnPowerUps = false;
        foreach (var obstacle in _host.Runtime.FindObjectsOfType<Obstacle>())
        {
            _host.Manager.DestroyNetworked(obstacle.SceneObject);
        }

        WorldPeer.Until(() => !_client.Runtime.FindObjectsOfType<Obstacle>().Any(o => o.Enabled), _host, _client);
    }
}
