using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Game.Tests.Online;

[Collection(Singletons.Name)]
public class GameNetworkManagerTests
{
    [Fact]
    public void A_local_only_host_goes_to_the_play_scene_at_once_and_gets_its_character_at_a_start_position()
    {
        using var host = new SessionPeer("host");
        host.Manager.StartHostLANOnly();
        SessionPeer.Until(() => host.Scene == GameNetworkManager.PlayScene && host.Manager.Server.Connections[0].IsReady, host);

        var own = host.Manager.Server.Connections.Single();
        Assert.Equal("Cat", own.PlayerObject!.Name);
        Assert.Equal(new Vector3(-2, 0, 0), own.PlayerObject.Transform.Position);
        Assert.True(own.PlayerObject.IsLocalPlayer);
        Assert.True(host.Manager.LocalOnly);
        Assert.Contains("showLoading", host.Raised);
        Assert.DoesNotContain("onGameStarted", host.Raised);
        Assert.Contains(host.Raised, r => r.StartsWith("onServerPrepared ", StringComparison.Ordinal) && r.EndsWith("#" + host.Manager.Server.Port, StringComparison.Ordinal));
        Assert.Equal([GameNetworkManager.MainMenuScene, GameNetworkManager.PlayScene], host.ScenesLoaded);
    }

    [Fact]
    public void With_two_slots_the_host_waits_alone_and_the_second_ready_connection_starts_the_match()
    {
        using var host = new SessionPeer("host");
        // No relay answers on port 1, so the host falls back to local-only; clearing the flag makes it
        // stand for a relay host that waits for its second player.
        host.Manager.StartHost();
        SessionPeer.Until(() => host.Raised.Any(r => r.StartsWith("onServerPrepared", StringComparison.Ordinal)), host);
        host.Manager.LocalOnly = false;
        SessionPeer.Frames(20, host);
        Assert.Equal(GameNetworkManager.MainMenuScene, host.Scene);
        Assert.Equal("LobbyPlayer", host.Manager.Server.Connections.Single().PlayerObject!.Name);

        using var client = new SessionPeer("client");
        client.Manager.NetworkAddress = "127.0.0.1";
        client.Manager.NetworkPort = host.Manager.Server.Port;
        client.Manager.StartClient();
        SessionPeer.Until(() => client.Scene == GameNetworkManager.PlayScene
            && host.Manager.Server.Connections.Count == 2
            && host.Manager.Server.Connections.All(c => c.IsReady)
            && client.Manager.ClientObjects.Values.Any(i => i.IsLocalPlayer), host, client);

        Assert.Equal(new[] { "showLoading", "onGameStarted" }, client.Raised);
        var characters = host.Manager.Server.Connections.Select(c => c.PlayerObject!).ToList();
        Assert.All(characters, c => Assert.Equal("Cat", c.Name));
        Assert.Equal(new[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0) }, characters.Select(c => c.Transform.Position));
        var mine = client.Manager.ClientObjects.Values.Single(i => i.IsLocalPlayer);
        Assert.Equal(characters[1].NetId, mine.NetId);

        // A connection that readies again in the play scene already has its character: no lobby player, no new scene.
        SessionPeer.Frames(10, host, client);
        Assert.Equal(2, host.Manager.ServerObjects.Count);
        Assert.Equal(1, host.ScenesLoaded.Count(s => s == GameNetworkManager.PlayScene));
    }

    [Fact]
    public void Only_the_other_players_drop_is_reported_and_a_client_that_loses_its_host_stops_after_it()
    {
        var (host, client) = Matched();
        using var h = host;
        using var c = client;

        client.Manager.Disconnect();
        SessionPeer.Until(() => host.Raised.Contains("onOtherPlayerDisconnect"), host, client);
        Assert.Contains("onClientStopped", client.Raised);
        Assert.DoesNotContain("onServerDisconnect", client.Raised);
        Assert.True(host.Manager.IsServerActive);

        var (host2, client2) = Matched();
        using var h2 = host2;
        using var c2 = client2;
        host2.Manager.Disconnect();
        SessionPeer.Until(() => client2.Raised.Contains("onClientStopped"), host2, client2);

        Assert.Equal(new[] { "onServerDisconnect", "onClientStopped" }, client2.Raised.Where(r => r is "onServerDisconnect" or "onClientStopped"));
        Assert.Contains("onClientStopped", host2.Raised);
        Assert.DoesNotContain("onOtherPlayerDisconnect", host2.Raised);
        Assert.DoesNotContain("onServerDisconnect", host2.Raised);
        Assert.False(client2.Manager.IsClientActive);
    }

    [Theory]
    [InlineData("10.0.0.5", 50123, "10.0.0.5#50123")]
    [InlineData("relay.example", 80, "relay.example#80")]
    public void The_prepared_address_goes_out_as_address_hash_port(string address, int port, string text)
    {
        using var peer = new SessionPeer("host");
        peer.Manager.OnServerPrepared(address, (ushort)port);
        Assert.Equal(new[] { "onServerPrepared " + text }, peer.Raised);
    }

    [Fact]
    public void All_ready_is_true_without_connections_and_false_while_one_is_loading()
    {
        using var peer = new SessionPeer("host");
        Assert.True(GameNetworkManager.AllReady());

        peer.Manager.StartHostLANOnly();
        Assert.False(GameNetworkManager.AllReady());
        SessionPeer.Until(() => peer.Scene == GameNetworkManager.PlayScene && GameNetworkManager.AllReady(), peer);
    }

    [Fact]
    public void Leaving_returns_to_the_main_menu_once_and_restores_time()
    {
        using var peer = new SessionPeer("host", startPositions: 0);
        peer.Manager.StartHostLANOnly();
        SessionPeer.Until(() => peer.Scene == GameNetworkManager.PlayScene && peer.Manager.Server.Connections[0].IsReady, peer);
        Assert.Equal(new Vector3(0, 5, 0), peer.Manager.Server.Connections[0].PlayerObject!.Transform.Position);
        peer.Runtime.Time.TimeScale = 0;

        peer.Manager.OnDisconnectRequest();
        SessionPeer.Frames(2, peer);
        Assert.Equal(GameNetworkManager.MainMenuScene, peer.Scene);
        Assert.Equal(1, peer.Runtime.Time.TimeScale);
        Assert.False(peer.Manager.IsServerActive);
        Assert.Equal([GameNetworkManager.MainMenuScene, GameNetworkManager.PlayScene, GameNetworkManager.MainMenuScene], peer.ScenesLoaded);

        peer.Manager.OnDisconnectRequest();
        SessionPeer.Frames(2, peer);
        Assert.Equal(3, peer.ScenesLoaded.Count);
        Assert.False(peer.Manager.IsServerActive);
    }

    [Fact]
    public void Replacing_lobby_players_keeps_a_live_character_and_starts_a_fresh_one_after_a_restart_in_the_play_scene()
    {
        using var peer = new SessionPeer("host");
        peer.Manager.StartHostLANOnly();
        SessionPeer.Until(() => peer.Scene == GameNetworkManager.PlayScene && peer.Manager.Server.Connections[0].IsReady, peer);
        var first = peer.Manager.Server.Connections[0].PlayerObject!;
        peer.Manager.ReplaceLobbyplayers();
        Assert.Same(first, peer.Manager.Server.Connections[0].PlayerObject);

        // The continuation: networking stopped, then a local-only host in the same scene.
        peer.Manager.Disconnect();
        SessionPeer.Frames(1, peer);
        Assert.True(first.IsDestroyed);
        peer.Manager.StartHostLANOnly();
        peer.Manager.ReplaceLobbyplayers();
        SessionPeer.Until(() => peer.Manager.Server.Connections[0].IsReady, peer);
        var second = peer.Manager.Server.Connections[0].PlayerObject!;
        Assert.NotSame(first, second);
        Assert.Equal("Cat", second.Name);
        Assert.True(second.IsLocalPlayer);
        Assert.Equal(GameNetworkManager.PlayScene, peer.Scene);
        Assert.InRange(peer.Manager.Clock.Time, 0, 1);
    }

    private static (SessionPeer Host, SessionPeer Client) Matched()
    {
        var host = new SessionPeer("host");
        host.Manager.StartHost();
        SessionPeer.Until(() => host.Raised.Any(r => r.StartsWith("onServerPrepared", StringComparison.Ordinal)), host);
        host.Manager.LocalOnly = false;
        var client = new SessionPeer("client");
        client.Manager.NetworkAddress = "127.0.0.1";
        client.Manager.NetworkPort = host.Manager.Server.Port;
        client.Manager.StartClient();
        SessionPeer.Until(() => client.Scene == GameNetworkManager.PlayScene && host.Manager.Server.Connections.Count == 2 && host.Manager.Server.Connections.All(c => c.IsReady), host, client);
        host.Raised.Clear();
        client.Raised.Clear();
        return (host, client);
    }
}
