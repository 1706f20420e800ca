using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Relay;

namespace Meowrathon.Game.Tests.Session;

public sealed class HandshakeTests : IClassFixture<BackendNode>
{
    private readonly BackendNode _backend;

    public HandshakeTests(BackendNode backend) => _backend = backend;

    [Fact]
    public void Two_players_verify_each_other_wear_their_own_skins_and_the_host_starts_the_match_once_both_are_dressed()
    {
        using var relay = MatchPeer.StartRelay();
        using var host = new MatchPeer("host", _backend, BackendNode.NewPlayer(), relay.Port);
        using var client = new MatchPeer("client", _backend, BackendNode.NewPlayer(), relay.Port);
        host.Backend!.BuyAndWear("cats", "body_ginger", 400);

        client.Join(host.Host());
        MatchPeer.Until(() => client.Scene == PlayScene.SceneName && client.Manager.Client.IsConnected, host, client);
        // A ready message that speaks for somebody else must not count, or it would start the match unverified.
        client.Manager.Client.Send(new PlayersManager.PlayerReadyData { Id = "intruder", Ready = true });
        MatchPeer.Until(() => host.Probe.Count(ChannelNames.SkinsReady) >= 2 && client.Probe.Count(ChannelNames.SkinsReady) >= 1, host, client);
        // Each side's verdict on the other and both ready flags travel on after the skins: wait for them on a busy
        // machine rather than for a number of frames.
        static bool Settled(MatchPeer side) => side.Repository is { } r && r.PlayerData.Count >= 2
            && r.GetRemotePlayer() is { Confirmed: true, IsReady: true } && r.GetLocalPlayer() is { IsReady: true };
        MatchPeer.Until(() => Settled(host) && Settled(client), host, client);
        MatchPeer.Frames(10, host, client);

        foreach (var (side, other) in new[] { (host, client), (client, host) })
        {
            var records = side.Repository!.PlayerData;
            Assert.Equal(2, records.Count);
            var local = side.Repository.GetLocalPlayer()!;
            var remote = side.Repository.GetRemotePlayer()!;
            Assert.Equal(side.Backend!.PlayerId, local.Id);
            Assert.Equal(other.Backend!.PlayerId, remote.Id);
            Assert.Equal(side.Characters.Single(c => c.IsLocalPlayer).NetId, local.NetId);
            Assert.Equal(side.Characters.Single(c => !c.IsLocalPlayer).NetId, remote.NetId);
            Assert.True(remote.Confirmed);
            Assert.True(local.IsReady && remote.IsReady);

            // Each side dresses both characters: the host's cat is ginger everywhere, the joining cat the default.
            var hostCat = side.Characters.Single(c => c.NetId == (side == host ? local.NetId : remote.NetId)).GetComponent<ReSkinManager>()!;
            var clientCat = side.Characters.Single(c => c.NetId == (side == host ? remote.NetId : local.NetId)).GetComponent<ReSkinManager>()!;
            Assert.Same(Frame(side, "Skins/body_ginger", "idle_0"), hostCat.BodyAnimations![0]);
            Assert.Same(Frame(side, "Skins/body_morvail", "idle_0"), clientCat.BodyAnimations![0]);
        }

        Assert.Equal("body_ginger", client.Repository!.GetRemotePlayer()!.Skin!.Body);
        Assert.DoesNotContain(host.Repository!.PlayerData, p => p.Id == "intruder");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_an_identity_the_backend_confirms_is_dressed(bool rightKey)
    {
        var network = new FaultyNetwork();
        using var host = LocalHost(network);
        using var other = _backend.SignIn(new Engine.Runtime().MainThread.Post, BackendNode.NewPlayer());
        var key = other.IdentityKey();
        var players = host.Runtime.FindObjectOfType<PlayersManager>()!;

        players.OnPlayerData(host.Manager.Client.Connection!, new PlayersManager.PlayerIdentificationData
        {
            PlayerId = other.PlayerId!,
            NetworkId = 99,
            Secret = rightKey ? key : key + "x",
        });
        // This side's own skin is fetched either way; wait for it too rather than for a number of frames.
        // A call is counted when it is sent: with the right key, wait for the dressed record itself.
        MatchPeer.Until(() => network.SentTo("#verifyIdentity").Count == 1 && network.SentTo("#getSkin").Count == (rightKey ? 2 : 1)
            && (!rightKey || host.Repository?.GetPlayerById(other.PlayerId!) is { IsReady: true }), host);
        MatchPeer.Frames(20, host);

        var record = host.Repository!.GetPlayerById(other.PlayerId)!;
        Assert.Equal(99u, record.NetId);
        Assert.False(record.IsLocal);
        Assert.Equal(rightKey, record.Confirmed);
        Assert.Equal(rightKey, record.IsReady);
        Assert.Equal(rightKey ? 1 : 0, host.Probe.Payloads.Count(p => p.Name == ChannelNames.OnSkinData && p.ObjectId == 99));
        Assert.Equal(rightKey ? 2 : 1, network.SentTo("#getSkin").Count);
    }

    [Theory]
    [InlineData("getSecretKey")]
    [InlineData("getSkin")]
    public void A_failing_own_identity_or_skin_is_tried_four_times_then_given_up(string function)
    {
        var network = new FaultyNetwork();
        network.InjectUntilHealed(NetworkFault.Refused, "#" + function);
        using var host = LocalHost(network);
        var readies = host.HearReadyMessages();
        MatchPeer.Until(() => network.SentTo("#" + function).Count == 4, host);
        MatchPeer.Frames(30, host);

        Assert.Equal(4, network.SentTo("#" + function).Count);
        var players = host.Runtime.FindObjectOfType<PlayersManager>()!;
        Assert.Equal(0, players.RetryCount);
        Assert.Equal(0, host.Probe.Count(ChannelNames.SkinsReady));
        if (function == "getSecretKey")
        {
            Assert.Equal(1, host.Probe.Count(ChannelNames.ExitMatch));
            Assert.Empty(network.SentTo("#getSkin"));
        }
        else
        {
            // Given up on its own skin, the side still declares itself ready; the host's record is not, so nothing starts.
            Assert.Equal(0, host.Probe.Count(ChannelNames.ExitMatch));
            Assert.Equal([(host.Backend!.PlayerId!, true)], readies.Select(r => (r.Id, r.Ready)));
            Assert.False(host.Repository!.GetLocalPlayer()!.IsReady);
        }
    }

    [Fact]
    public void A_verification_that_keeps_failing_is_tried_four_times_and_ends_in_readiness_without_the_other_skin()
    {
        var network = new FaultyNetwork();
        using var host = LocalHost(network);
        MatchPeer.Until(() => host.Probe.Count(ChannelNames.SkinsReady) >= 1, host);
        network.InjectUntilHealed(NetworkFault.Refused, "#verifyIdentity");
        var players = host.Runtime.FindObjectOfType<PlayersManager>()!;
        var readies = host.HearReadyMessages();

        players.OnPlayerData(host.Manager.Client.Connection!, new PlayersManager.PlayerIdentificationData { PlayerId = "someone-else", NetworkId = 7, Secret = "k" });
        MatchPeer.Until(() => network.SentTo("#verifyIdentity").Count == 4, host);
        MatchPeer.Frames(20, host);

        Assert.Equal(4, network.SentTo("#verifyIdentity").Count);
        Assert.False(host.Repository!.GetPlayerById("someone-else")!.Confirmed);
        Assert.Equal([(host.Backend!.PlayerId!, true)], readies.Select(r => (r.Id, r.Ready)));
    }

    [Fact]
    public void Two_devices_of_one_account_fail_the_match_on_both_sides()
    {
        using var relay = MatchPeer.StartRelay();
        string account = BackendNode.NewPlayer();
        using var host = new MatchPeer("host", _backend, account, relay.Port);
        using var client = new MatchPeer("client", _backend, account, relay.Port);

        client.Join(host.Host());
        MatchPeer.Until(() => host.Probe.Count(ChannelNames.MatchFailed) == 1 && client.Probe.Count(ChannelNames.MatchFailed) == 1, host, client);
        MatchPeer.Frames(20, host, client);

        Assert.Equal(0, host.Probe.Count(ChannelNames.SkinsReady));
        Assert.Equal(0, client.Probe.Count(ChannelNames.SkinsReady));
        Assert.Equal(PlayersManager.SameAccountMessage, host.Probe.Payloads.Single(p => p.Name == ChannelNames.MatchFailed).Text);
        Assert.Single(host.Repository!.PlayerData);
    }

    private MatchPeer LocalHost(FaultyNetwork network)
    {
        var host = new MatchPeer("host", _backend, BackendNode.NewPlayer(), relayPort: 1, network: network);
        host.Manager.StartHostLANOnly();
        MatchPeer.Until(() => host.Scene == PlayScene.SceneName, host);
        return host;
    }

    private static Sprite Frame(MatchPeer peer, string sheet, string frame) => peer.Runtime.Resources.Load<SpriteSheet>(sheet)!.Find(frame)!;
}
