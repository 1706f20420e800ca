/*
 * Runs matchmaking searches against a real backend node and two in-process relays, one announced
 * to the backend as its fleet and one the peer is configured with. Each test prepares the
 * backend's answer, builds a peer with Searcher, raises the queue events and pumps frames until a
 * ticket or an error dialog appears. Both relays listen on loopback, so the relay port and the
 * allocation counts tell which one hosted, not the address.
 */
using System.Net.Http.Json;
using Meowrathon.Game.Online;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Game.Tests.Session;
using Meowrathon.Relay;

namespace Meowrathon.Game.Tests.Matchmaking;

/// <summary>
/// A search hosts through the relay the backend assigns from its fleet, and through the configured relay
/// when the backend has none, cannot be asked or does not answer in time; a search left while the backend
/// is asked hosts nowhere; an assigned relay that gives no allocation gives way to the configured one.
/// </summary>
public sealed class RelayChoiceTests : IAsyncLifetime
{
    private const string Key = "fleet-test-key";
    /// <summary>
    /// Port 0 lets the system pick a free port, so Port is meaningful only after InitializeAsync
    /// has started the relay.
    /// </summary>
    private readonly RelayServer _fleet = new(new RelayOptions { Port = 0, BindAddress = "127.0.0.1" });
    private readonly RelayServer _configured = new(new RelayOptions { Port = 0, BindAddress = "127.0.0.1" });
    private readonly BackendNode _backend = new() { RelayKey = Key };

    public enum Backend
    {
        OffersItsRelay,
        HasNoRelay,
        CannotBeAsked,
        AnswersTooLate,
    }

    public async Task InitializeAsync()
    {
        await _backend.InitializeAsync();
        _fleet.Start();
        _configured.Start();
    }

    public async Task DisposeAsync()
    {
        // The dead relay test may have disposed either relay already, so these calls rely on a
        // second Dispose being harmless.
        _fleet.Dispose();
        _configured.Dispose();
        await _backend.DisposeAsync();
    }

    [Theory]
    [InlineData(Backend.OffersItsRelay, true)]
    [InlineData(Backend.HasNoRelay, false)]
    [InlineData(Backend.CannotBeAsked, false)]
    [InlineData(Backend.AnswersTooLate, false)]
    public async Task A_search_hosts_through_the_assigned_relay_or_else_the_configured_one_and_publishes_a_relayed_address(Backend backend, bool assigned)
    {
        // Without a heartbeat the backend's registry stays empty, which is the whole setup of the
        // HasNoRelay case.
        if (backend != Backend.HasNoRelay)
        {
            await AnnounceFleetRelayAsync();
        }

        using var peer = Searcher();
        if (backend == Backend.CannotBeAsked)
        {
            peer.Network.InjectUntilHealed(NetworkFault.Refused, "relays/assign");
        }
        else if (backend == Backend.AnswersTooLate)
        {
            // A stalled request ends only when its caller cancels it. The chooser's one-second
            // limit comes well before the client's 15 s timeout and the 20 s bound of Until.
            peer.Network.InjectUntilHealed(NetworkFault.Stalled, "relays/assign");
        }

        peer.JoinQueue();
        // Waiting for a dialog as well ends a failed search at once, and the empty-dialogs
        // assertion then reports it instead of a timeout.
        QueuePeer.Until(() => peer.Manager.TicketId != null || peer.Dialogs.Count > 0, peer);

        var used = assigned ? _fleet : _configured;
        var other = assigned ? _configured : _fleet;
        Assert.Empty(peer.Dialogs);
        // Requests are recorded before a fault applies, so refused and stalled ones count here
        // too.
        Assert.Single(peer.Network.SentTo("relays/assign"));
        Assert.Equal(used.Port, peer.Session.RelayPort);
        Assert.False(peer.Session.LocalOnly);
        Assert.Equal(1, used.AllocationCount);
        Assert.Equal(0, other.AllocationCount);
        Assert.Equal("127.0.0.1", peer.Manager.HostAddress);
    }

    [Fact]
    public async Task A_search_left_before_the_backend_answers_hosts_nowhere_and_the_next_search_hosts_once()
    {
        await AnnounceFleetRelayAsync();
        using var peer = Searcher();

        peer.JoinQueue();
        peer.LeaveQueue();
        QueuePeer.Until(() => peer.Network.SentTo("relays/assign").Count(r => r.Answered) == 1, peer);
        // Another game second gives a late answer the frames in which it could wrongly start a
        // host; asserting at once could pass too early.
        QueuePeer.Advance(1, peer);
        Assert.False(peer.Session.IsServerActive);
        Assert.Equal(0, _fleet.AllocationCount + _configured.AllocationCount);

        // Leaving and searching again at once: only the second request's answer starts a host.
        peer.JoinQueue();
        peer.LeaveQueue();
        peer.JoinQueue();
        QueuePeer.Until(() => peer.Manager.TicketId != null, peer);
        QueuePeer.Advance(1, peer);
        // One request from the first search plus one from each of the two later joins, the
        // abandoned one included.
        Assert.Equal(3, peer.Network.SentTo("relays/assign").Count);
        Assert.Single(peer.HostAddresses);
        Assert.Equal(1, _fleet.AllocationCount + _configured.AllocationCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_dead_relay_the_backend_still_offers_gives_way_to_the_configured_one_and_only_both_dead_shows_a_dialog(bool configuredDead)
    {
        // The backend offers a relay until its heartbeats have been missing for a while: this one just died.
        _fleet.Dispose();
        // The heartbeat is a separate HTTP call, so the backend can list the relay's port although
        // nothing listens there any more.
        await AnnounceFleetRelayAsync();
        if (configuredDead)
        {
            _configured.Dispose();
        }

        using var peer = Searcher();
        peer.JoinQueue();
        QueuePeer.Until(() => peer.Manager.TicketId != null || peer.Dialogs.Count > 0, peer);
        QueuePeer.Advance(1, peer);

        Assert.Single(peer.Network.SentTo("relays/assign"));
        // The peer also starts out with this port, so the allocation count below is what proves
        // the fallback hosted.
        Assert.Equal(_configured.Port, peer.Session.RelayPort);
        if (configuredDead)
        {
            // Exactly one dialog: the assigned relay's failure stays silent, and only the
            // configured one's failure reaches the player.
            Assert.Single(peer.Dialogs);
            Assert.False(peer.Session.IsServerActive);
            Assert.Null(peer.Manager.TicketId);
            return;
        }

        Assert.Empty(peer.Dialogs);
        Assert.False(peer.Session.LocalOnly);
        Assert.Equal(1, _configured.AllocationCount);
        Assert.Equal("127.0.0.1", peer.Manager.HostAddress);
        Assert.NotNull(peer.Manager.TicketId);
    }

    /// <summary>
    /// Replaces the menu's chooser, so it must run before JoinQueue and while the menu scene
    /// holding the manager is loaded.
    /// </summary>
    private QueuePeer Searcher()
    {
        var peer = QueuePeer.SignIn("searcher", _backend, _configured.Port);
        peer.Manager.Relays = new RelayChooser(peer.Client, "127.0.0.1", _configured.Port, peer.Runtime.Log) { AnswerLimit = TimeSpan.FromSeconds(1) };
        return peer;
    }

    /// <summary>
    /// Uses its own HttpClient, so the heartbeat never shows up among the peer's recorded requests.
    /// It needs both the backend and the fleet relay to have been started, for their address and
    /// port.
    /// </summary>
    private async Task AnnounceFleetRelayAsync()
    {
        using var http = new HttpClient { BaseAddress = _backend.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/relays/heartbeat")
        {
            Content = JsonContent.Create(new { relayId = "fleet-1", address = "127.0.0.1", port = _fleet.Port, allocations = 0, sessions = 0, maxAllocations = 64 }),
        };
        request.Headers.Add("X-Relay-Key", Key);
        using var answer = await http.SendAsync(request);
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }
}
