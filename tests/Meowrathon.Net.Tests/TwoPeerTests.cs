/*
 * Exercises a whole session between a host and a client: messages, spawning, synced values, remote
 * calls, ownership, late joining, scene changes and shutdown. Each test changes something on one
 * peer, steps both through Frames until the effect is seen on the other, and then asserts the
 * details. CounterComponent records its callbacks in order, so many assertions check the sequence
 * of events and not just the final state. Peers are disposed in reverse order of declaration, the
 * client before its host.
 */
using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Net.Tests;

public class TwoPeerTests
{
    [Fact]
    public void A_message_goes_to_the_host_and_the_answer_comes_back()
    {
        var (host, client) = Frames.HostAndClient();
        using var disposeHost = host;
        using var disposeClient = client;
        var seen = new List<string>();
        // Runs during the host's step and answers on the connection the message came in on, so the
        // reply needs no lookup.
        host.Manager.Server.RegisterHandler<ChatMessage>((conn, m) =>
        {
            seen.Add($"server got {m.Text} {m.Number} from {conn.ConnectionId}");
            conn.Send(new ChatMessage { Text = m.Text + "!", Number = m.Number + 1 });
        });
        client.Manager.Client.RegisterHandler<ChatMessage>((conn, m) => seen.Add($"client got {m.Text} {m.Number}"));

        client.Manager.Client.Send(new ChatMessage { Text = "miau", Number = -5 });
        Frames.Until(() => seen.Count == 2, host, client);

        int clientId = client.Manager.Client.Connection!.ConnectionId;
        Assert.NotEqual(0, clientId);
        // The host's line must come first, and its id for the sender must equal the one the client
        // holds for itself. The number goes from -5 to -4, which also carries a negative value
        // both ways.
        Assert.Equal(new[] { $"server got miau -5 from {clientId}", "client got miau! -4" }, seen);
    }

    [Fact]
    public void Spawned_state_calls_and_deltas_reach_the_client()
    {
        var (host, client) = Frames.HostAndClient();
        using var disposeHost = host;
        using var disposeClient = client;
        var clientConn = host.Manager.Server.Connections.Single(c => !c.IsLocal);
        var obj = host.Runtime.Instantiate(host.Counter, new Vector3(1, 2, 0), Quaternion.Identity);
        var hostSide = obj.GetComponent<CounterComponent>()!;
        // Set before Spawn so that it travels with the spawn itself.
        hostSide.Score.Value = 7;
        host.Manager.Spawn(obj, owner: clientConn);

        Frames.Until(() => client.Manager.ClientObjects.ContainsKey(hostSide.NetId), host, client);
        var copy = client.Manager.ClientObjects[hostSide.NetId].GetComponent<CounterComponent>()!;
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        // The score is already 7 when the client start callback runs, and authority is granted
        // after it. A start with 0 followed by an update would fail here.
        Assert.Equal(new[] { "client score=7", "authority" }, copy.Events);
        Assert.True(copy.HasAuthority);
        Assert.False(copy.IsServer);

        // A delta carries only what changed; a set to the same value marks nothing.
        hostSide.Label.Value = "tabby";
        Frames.Until(() => copy.Label.Value == "tabby", host, client);
        hostSide.Label.Value = "tabby";
        // The bit from the first set is gone because the delta was sent during the wait above, so
        // a non-zero value here could only come from the second set.
        Assert.Equal(0UL, hostSide.DirtyBits);
        Assert.Equal(new[] { "tabby" }, copy.LabelChanges);

        // Client call to all (the host's own client included), target call to one, command from the owner.
        hostSide.Hello.Invoke("all");
        // Sent to one connection only, so the host's Received list must not contain it.
        hostSide.Poke.InvokeOn(clientConn, 3);
        copy.Add.Invoke(5);
        // The command runs on the host, where 7 + 5 = 12, and the new score returns to the client
        // as a delta.
        Frames.Until(() => copy.Score.Value == 12 && copy.Received.Count == 2 && hostSide.Received.Count == 1, host, client);
        Assert.Equal(new[] { "hello all server=False", "poke 3" }, copy.Received);
        Assert.Equal(new[] { "hello all server=True" }, hostSide.Received);
        Assert.Equal(new[] { clientConn.ConnectionId }, hostSide.Senders);
    }

    [Fact]
    public void A_command_from_a_client_that_does_not_own_the_object_is_dropped()
    {
        var (host, client) = Frames.HostAndClient();
        using var disposeHost = host;
        using var disposeClient = client;
        var obj = host.Runtime.Instantiate(host.Counter);
        var hostSide = obj.GetComponent<CounterComponent>()!;
        // Spawned without an owner, so the client's copy has no authority to send owner commands.
        host.Manager.Spawn(obj);
        Frames.Until(() => client.Manager.ClientObjects.ContainsKey(hostSide.NetId), host, client);
        var copy = client.Manager.ClientObjects[hostSide.NetId].GetComponent<CounterComponent>()!;

        copy.Add.Invoke(1);
        // No frame has run since the call, so the refusal happened on the client itself.
        Assert.True(client.Logged("does not own"));

        // Forged past the client-side check: the host still refuses it, but serves the open command.
        client.Manager.Client.Send(new Protocol.CommandMessage
        {
            Call = new Protocol.CallMessage { NetId = hostSide.NetId, ComponentIndex = 0, CallId = MessageId.Hash("CmdAdd"), Arguments = new byte[] { 2 } },
        });
        // The score starts at 0, so reaching exactly 4 shows that only this command was added. It
        // is sent after the forged one, which must therefore have been handled by the time the
        // score arrives and the host's log is checked.
        copy.AnyoneAdd.Invoke(4);
        Frames.Until(() => copy.Score.Value == 4, host, client);
        Assert.True(host.Logged("does not own 'Counter'"));
    }

    [Fact]
    public void Objects_spawned_before_a_client_joins_reach_it_and_despawns_follow()
    {
        using var host = new TestPeer("host");
        host.Manager.StartHost();
        var early = host.Runtime.Instantiate(host.Counter);
        early.GetComponent<CounterComponent>()!.Score.Value = 42;
        host.Manager.Spawn(early);
        // Read after Spawn, which gives the object its id.
        uint earlyId = early.GetComponent<NetIdentity>()!.NetId;

        using var client = new TestPeer("client");
        client.Manager.NetworkAddress = "127.0.0.1";
        client.Manager.NetworkPort = host.Manager.Server.Port;
        client.Manager.StartClient();
        Frames.Until(() => client.Manager.ClientObjects.ContainsKey(earlyId), host, client);
        var copy = client.Manager.ClientObjects[earlyId].GetComponent<CounterComponent>()!;
        // The joining client gets the current value, although it was set before the client
        // existed.
        Assert.Equal(42, copy.Score.Value);

        host.Manager.DestroyNetworked(early);
        Frames.Until(() => copy.SceneObject.IsDestroyed, host, client);
        Assert.Empty(client.Manager.ClientObjects);
        // The copy is destroyed by now, but its event list can still be read and must show the
        // stop callback.
        Assert.Contains("stop client", copy.Events);
    }

    [Fact]
    public void A_client_that_joins_late_creates_the_objects_in_the_order_they_were_spawned()
    {
        // Despawns in between free places in the host's table that later spawns take.
        using var host = new TestPeer("host");
        host.Manager.StartHost();
        var spawned = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var obj = host.Runtime.Instantiate(host.Counter);
            host.Manager.Spawn(obj);
            spawned.Add(obj);
            // At i = 1 the list is [0, 1] and object 0 goes; at i = 3 it is [1, 2, 3] and object 2
            // goes. Objects 1, 3, 4 and 5 remain, with the last two spawned after both removals.
            if (i is 1 or 3)
            {
                // The one before this goes.
                var gone = spawned[^2];
                host.Manager.Unspawn(gone);
                spawned.Remove(gone);
            }
        }

        var expected = spawned.Select(o => o.GetComponent<NetIdentity>()!.NetId).ToList();
        // Ids must rise in spawn order, even after despawns, which makes the list usable as the
        // expected order below.
        Assert.Equal(expected.Order(), expected);

        using var client = new TestPeer("client");
        client.Manager.NetworkAddress = "127.0.0.1";
        client.Manager.NetworkPort = host.Manager.Server.Port;
        client.Manager.StartClient();
        Frames.Until(() => expected.All(client.Manager.ClientObjects.ContainsKey), host, client);
        // Copies are made as their spawns arrive, so the order of their instance ids is the order of arrival.
        var arrived = client.Manager.ClientObjects.Values.OrderBy(id => id.SceneObject.InstanceId).Select(id => id.NetId);
        // ClientObjects is sorted by instance id first because a lookup table's own order says
        // nothing about arrival.
        Assert.Equal(expected, arrived);
    }

    [Fact]
    public void A_server_scene_change_is_followed_and_the_client_readies_in_the_new_scene()
    {
        var (host, client) = Frames.HostAndClient();
        using var disposeHost = host;
        using var disposeClient = client;
        var menuObject = host.Runtime.Instantiate(host.Counter);
        host.Manager.Spawn(menuObject);
        Frames.Until(() => client.Manager.ClientObjects.Count == 1, host, client);

        host.Manager.ServerChangeScene(TestPeer.Play);
        // Readiness is dropped at once, before any frame. The wait below therefore cannot be
        // satisfied by the ready state left over from the old scene.
        Assert.All(host.Manager.Server.Connections, c => Assert.False(c.IsReady));
        // The count was already 1 with the menu object, so the scene name and readiness are needed
        // to tell the new board from it.
        Frames.Until(() => client.Runtime.Scenes.ActiveSceneName == TestPeer.Play
            && host.Manager.Server.Connections.All(c => c.IsReady)
            && client.Manager.ClientObjects.Count == 1, host, client);

        // The spawned object went with the old scene; the new scene's board is matched up on both sides.
        Assert.True(menuObject.IsDestroyed);
        var board = client.Runtime.Find("Board")!.GetComponent<CounterComponent>()!;
        var hostBoard = host.Runtime.Find("Board")!.GetComponent<CounterComponent>()!;
        Assert.True(board.IsClient);
        Assert.Equal(hostBoard.NetId, board.NetId);
        // On the host the same board is both server and client object, and the server callback
        // comes first.
        Assert.Equal(new[] { "server", "client score=0" }, hostBoard.Events);
        Assert.Equal(new Vector3(3, 1, 0), host.Manager.GetStartPosition()!.Position);
    }

    [Fact]
    public void A_client_that_joins_a_host_already_in_another_scene_loads_it_and_gets_its_scene_objects()
    {
        using var host = new TestPeer("host");
        // Loaded before hosting starts, so no scene change is announced; the client, still in
        // Menu, has to learn of Play by joining.
        host.Runtime.Scenes.LoadScene(TestPeer.Play);
        host.Manager.StartHost();
        var hostBoard = host.Runtime.Find("Board")!.GetComponent<CounterComponent>()!;
        hostBoard.Score.Value = 9;

        using var client = new TestPeer("client");
        client.Manager.NetworkAddress = "127.0.0.1";
        client.Manager.NetworkPort = host.Manager.Server.Port;
        client.Manager.StartClient();
        Frames.Until(() => client.Manager.ClientObjects.ContainsKey(hostBoard.NetId), host, client);

        Assert.Equal(TestPeer.Play, client.Runtime.Scenes.ActiveSceneName);
        var board = client.Runtime.Find("Board")!.GetComponent<CounterComponent>()!;
        // A single start with score 9 shows that the value arrived with the spawn and not as a
        // later change.
        Assert.Equal(new[] { "client score=9" }, board.Events);
    }

    [Fact]
    public void Stopping_the_host_tells_the_client_and_removes_spawned_copies_but_keeps_scene_objects()
    {
        var (host, client) = Frames.HostAndClient();
        using var disposeHost = host;
        using var disposeClient = client;
        host.Manager.ServerChangeScene(TestPeer.Play);
        Frames.Until(() => host.Manager.Server.Connections.All(c => c.IsReady) && client.Manager.ClientObjects.Count == 1, host, client);
        var spawned = host.Runtime.Instantiate(host.Counter);
        host.Manager.Spawn(spawned);
        Frames.Until(() => client.Manager.ClientObjects.Count == 2, host, client);
        // The other entry is the scene's board, so exactly one object is left after filtering.
        var clientCopy = client.Manager.ClientObjects.Values.Single(i => !i.IsSceneObject);
        bool clientSawDisconnect = false;
        // Subscribed before the host stops, so the event cannot be missed.
        client.Manager.Client.Disconnected += _ => clientSawDisconnect = true;

        host.Manager.StopHost();
        Frames.Until(() => clientSawDisconnect && !client.Manager.IsClientActive, host, client);
        Frames.Run(2, host, client);

        Assert.True(spawned.IsDestroyed);
        Assert.True(clientCopy.SceneObject.IsDestroyed);
        var hostBoard = host.Runtime.Find("Board")!.GetComponent<NetIdentity>()!;
        Assert.False(hostBoard.IsDestroyed);
        // The board outlives the session, but its id returns to 0 so that it no longer counts as
        // spawned.
        Assert.Equal(0u, hostBoard.NetId);

        // Hosting again in the same scene spawns the scene object afresh.
        host.Manager.StartHost();
        Assert.True(hostBoard.IsServer);
        // The server side is set as soon as StartHost returns, while the client side needs frames
        // for the host's own client to become ready. Only the host is stepped, as the other peer's
        // session has ended.
        Frames.Until(() => hostBoard.IsClient, host);
    }
}
