using Meowrathon.Game.Match;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.Hud;
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Game.Tests.Match;

/// <summary>A host and a joined client in one process, over loopback: what one world shows the other.</summary>
public sealed partial class TwoPeerWorldTests : IDisposable
{
    private readonly WorldPeer _host = new("host") { Paced = true };
    private readonly WorldPeer _client = new("client") { Paced = true };

    public TwoPeerWorldTests()
    {
        _host.Runtime.Resources.Load<CoinProperties>(CoinProperties.ResourcePath)!.ChanceToSpawn = 1;
        // The session carries the host's map to the client; here both simply play it.
        _host.Maps.SetMapByName("Alley");
        _client.Maps.SetMapByName("Alley");
        _host.Manager.StartHost();
        // No relay answers here, so the host is reachable on its own port; it waits for its second player.
        WorldPeer.Until(() => _host.Manager.IsServerActive && _host.Manager.LocalOnly, _host);
        _host.Manager.LocalOnly = false;
        _client.Manager.NetworkAddress = "127.0.0.1";
        _client.Manager.NetworkPort = _host.Manager.Server.Port;
        _client.Manager.StartClient();
        WorldPeer.Until(() => Cats(_host).Count == 2 && Cats(_client).Count == 2 && _host.Cat is { IsLocalCharacter: true } && _client.Cat is { IsLocalCharacter: true }, _host, _client);
        _host.Begin();
        _client.Begin();
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Both_peers_count_down_to_the_same_go_on_the_network_clock_and_no_obstacle_comes_before_it()
    {
        var host = _host.World!;
        var client = _client.World!;
        WorldPeer.Until(() => client.Obstacles.StartsAt > 0, _host, _client);
        Assert.Equal(host.Obstacles.StartsAt, client.Obstacles.StartsAt);
        Assert.Equal(StartCountdown.ReadyText, host.Hud.Countdown.Label!.Value);
        Assert.Equal(StartCountdown.ReadyText, client.Hud.Countdown.Label!.Value);

        // Until "Go!" on the host's clock, neither world holds an obstacle.
        double go = host.Obstacles.StartsAt;
        while (host.Obstacles.NetworkTime < go - 0.05)
        {
            // Obstacles made ahead wait out of the level, switched off; none may enter before "Go!".
            Assert.DoesNotContain(_host.Runtime.FindObjectsOfType<Obstacle>(), o => o.Enabled);
            Assert.DoesNotContain(_client.Runtime.FindObjectsOfType<Obstacle>(), o => o.Enabled);
            WorldPeer.Frames(1, _host, _client);
        }

        WorldPeer.Until(() => _client.Runtime.FindObjectsOfType<Obstacle>().Any(o => o.Enabled), _host, _client);
        Assert.True(host.Obstacles.NetworkTime >= go);
        Assert.Equal(StartCountdown.GoText, client.Hud.Countdown.Label!.Value);
        WorldPeer.Until(() => !client.Hud.Countdown.Label!.Enabled && !host.Hud.Countdown.Label!.Enabled, _host, _client);
    }

    [Fact]
    public void The_hosts_obstacles_and_their_coins_appear_on_the_client_under_the_same_ids_and_each_side_counts_each_coin_once()
    {
        var (first, firstCopy) = NextCoinedObstacle(null);
        Assert.Equal(first.SpawnedCoins.Keys.Order(), firstCopy.SpawnedCoins.Keys.Order());
        Assert.InRange(firstCopy.Transform.Position.X - first.Transform.Position.X, -0.2f, 1.5f);

        // One coin each, so that a cat touches nothing but the coin it is sent to.
        var hostCoin = KeepOnlyOne(first, firstCopy);
        Collect(_host, hostCoin);
        WorldPeer.Until(() => !firstCopy.SpawnedCoins.ContainsKey(hostCoin), _host, _client);
        WorldPeer.Frames(10, _host, _client);

        int hostCat = _host.Cat!.SceneObject.InstanceId;
        int clientCat = _client.Cat!.SceneObject.InstanceId;
        Assert.Equal(1, _host.World!.Scores.GetCoinsForPlayer(hostCat));
        Assert.Equal(0, _client.World!.Scores.GetCoinsForPlayer(clientCat));
        Assert.Contains(hostCoin, _client.World!.Score.HandledCoins);

        var (second, secondCopy) = NextCoinedObstacle(first);
        var clientCoin = KeepOnlyOne(second, secondCopy);
        Collect(_client, clientCoin);
        WorldPeer.Until(() => !second.SpawnedCoins.ContainsKey(clientCoin), _host, _client);
        WorldPeer.Frames(10, _host, _client);
        Assert.Equal(1, _client.World!.Scores.GetCoinsForPlayer(clientCat));
        Assert.Equal(1, _host.World!.Scores.GetCoinsForPlayer(hostCat));
        // The host counts the client's coin once too, for its own copy of the client's cat.
        int clientCatOnHost = Cats(_host).Single(c => !c.IsLocalCharacter).SceneObject.InstanceId;
        Assert.Equal(1, _host.World!.Scores.GetCoinsForPlayer(clientCatOnHost));
        Assert.Equal(2, _host.World!.Scores.PlayersCoins.Values.Sum());
    }

    [Fact]
    public void A_coin_both_cats_take_at_once_counts_once_for_the_same_cat_on_both_sides()
    {
        var (spawner, copy) = NextCoinedObstacle(null);
        var coin = KeepOnlyOne(spawner, copy);
        var onHost = spawner.SpawnedCoins[coin];
        var onClient = copy.SpawnedCoins[coin];

        // Each cat on the coin in its own world, before either side has heard of the other's touch.
        WorldPeer.Until(() =>
        {
            if (!Gone(onHost))
            {
                _host.Cat!.Transform.Position = onHost.Transform.Position - new Vector3(0.2f, 0.7f, 0);
            }

            if (!Gone(onClient))
            {
                _client.Cat!.Transform.Position = onClient.Transform.Position - new Vector3(0.2f, 0.7f, 0);
            }

            return Gone(onHost) && Gone(onClient);
        }, _host, _client);
        WorldPeer.Frames(20, _host, _client);

        var hostScores = _host.World!.Scores;
        var clientScores = _client.World!.Scores;
        int hostCatOnHost = _host.Cat!.SceneObject.InstanceId;
        int clientCatOnHost = Cats(_host).Single(c => !c.IsLocalCharacter).SceneObject.InstanceId;
        int clientCatOnClient = _client.Cat!.SceneObject.InstanceId;
        int hostCatOnClient = Cats(_client).Single(c => !c.IsLocalCharacter).SceneObject.InstanceId;
        Assert.Equal(1, hostScores.GetCoinsForPlayer(hostCatOnHost) + hostScores.GetCoinsForPlayer(clientCatOnHost));
        Assert.Equal(
            (hostScores.GetCoinsForPlayer(hostCatOnHost), hostScores.GetCoinsForPlayer(clientCatOnHost)),
            (clientScores.GetCoinsForPlayer(hostCatOnClient), clientScores.GetCoinsForPlayer(clientCatOnClient)));
    }

    [Fact]
    public void Each_side_sees_the_other_cat_translucent_following_its_owner_and_jumping_when_it_jumps()
    {
        var hostCatOnClient = Cats(_client).Single(c => !c.IsLocalCharacter);
        Assert.Equal(_host.Cat!.NetId, hostCatOnClient.NetId);
        Assert.Equal(RigidbodyType2D.Kinematic, hostCatOnClient.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Equal(0.7f, hostCatOnClient.Transform.Find("Body")!.SceneObject.GetComponent<SpriteRenderer>()!.Color.A, 2);

        _host.Channels.JumpEvent.Raise();
        var animator = hostCatOnClient.GetComponent<Animator>()!;
        bool jumped = false;
        WorldPeer.Until(() => jumped |= animator.GetCurrentAnimatorStateInfo(0).IsName("jump"), _host, _client);
        WorldPeer.Until(() => hostCatOnClient.Transform.Position.Y > MatchLayout.GroundY + 1, _host, _client);

        // The client's own jump does not move the host's cat.
        Assert.True(_host.Cat!.Transform.Position.Y > MatchLayout.GroundY + 0.5f || _host.Cat!.IsGrounded);
        var clientCatOnHost = Cats(_host).Single(c => !c.IsLocalCharacter);
        Assert.Equal(MatchLayout.GroundY, clientCatOnHost.Transform.Position.Y, 0);
    }

    /// <summary>The next obstacle with coins well inside the view, on the host, and its copy on the client with all its coins.</summary>
    private (CoinSpawner Host, CoinSpawner Client) NextCoinedObstacle(CoinSpawner? after)
    {
        CoinSpawner? found = null;
        WorldPeer.Until(() => (found = _host.Runtime.FindObjectsOfType<CoinSpawner>().FirstOrDefault(s => s != after && s.SpawnedCoins.Count > 0 && s.Transform.Position.X is > -2 and < 10)) != null, _host, _client);
        CoinSpawner? copy = null;
        WorldPeer.Until(() => (copy = _client.Runtime.FindObjectsOfType<CoinSpawner>().FirstOrDefault(s => s.NetId == found!.NetId)) != null && copy.SpawnedCoins.Count == found!.SpawnedCoins.Count, _host, _client);
        return (found!, copy!);
    }

    /// <summary>Takes away every coin of the obstacle but one, on both sides, without counting them.</summary>
    private static PickupId KeepOnlyOne(CoinSpawner host, CoinSpawner client)
    {
        var keep = host.SpawnedCoins.Keys.First();
        foreach (var id in host.SpawnedCoins.Keys.Where(k => k != keep).ToList())
        {
            host.OnDestroyCoin(new CoinRemoval(id));
            client.OnDestroyCoin(new CoinRemoval(id));
        }

        return keep;
    }

    /// <summary>The coin has left the level (it waits, out of sight and reach, to be laid out again).</summary>
    private static bool Gone(SceneObject coin) => coin.IsDestroyed || coin.GetComponent<Coin>() is not { Enabled: true };

    private static List<PlayerController> Cats(WorldPeer peer) => peer.Runtime.FindObjectsOfType<PlayerController>().Where(c => c.NetId != 0).ToList();

    /// <summary>Holds the peer's own cat on the coin until the coin is gone on that peer.</summary>
    private void Collect(WorldPeer peer, PickupId coinId)
    {
        var spawner = peer.Runtime.FindObjectsOfType<CoinSpawner>().Single(s => s.SpawnedCoins.ContainsKey(coinId));
        var coin = spawner.SpawnedCoins[coinId];
        WorldPeer.Until(() =>
        {
            if (Gone(coin))
            {
                return true;
            }

            peer.Cat!.Transform.Position = coin.Transform.Position - new Vector3(0.2f, 0.7f, 0);
            return false;
        }, _host, _client);
    }
}
