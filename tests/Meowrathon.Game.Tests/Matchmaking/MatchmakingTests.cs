/*
 * Checks a player's search for an opponent from joining the queue to playing, failing or leaving,
 * against a relay and a backend started for each test. A test signs in one or two QueuePeers,
 * joins the queue, steps game time with Until, UntilLater and Advance, then compares recorded
 * requests, dialogs, status texts and session state. The expected path is: host through the relay,
 * publish its address in a ticket, poll the ticket, read the match details, then keep hosting or
 * join the other player. Some tests hand match details straight to OnMatchDetails, which lets them
 * choose the identifiers and addresses. AssertEnded and AssertEndedWithError hold the state that
 * an ended search must leave behind.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Meowrathon.Contracts;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Game.Tests.Network;
using Meowrathon.Game.Tests.Session;
using Meowrathon.Net;
using Meowrathon.Relay;

namespace Meowrathon.Game.Tests.Matchmaking;

public sealed partial class MatchmakingTests : IAsyncLifetime
{
    /// <summary>
    /// These must stay constants, because attribute arguments such as InlineData(GetTicket, 2,
    /// true) accept nothing else. They are compared with the operation names under which the peer's
    /// network records requests.
    /// </summary>
    private const string CreateTicket = "matchmaking/create-ticket";
    private const string GetTicket = "matchmaking/get-ticket";
    private const string CancelTicket = "matchmaking/cancel-ticket";

    // Game seconds from a new ticket to its fourth failed request in a row: the first poll, then 1, 2 and 4 s.
    private const double PollAndPauses = MatchmakingManager.PollSeconds + 1 + 2 + 4 - 0.5;

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests can run side by side; the real number is
    /// read from _relay.Port when a peer signs in, which has to come after Start.
    /// </summary>
    private readonly RelayServer _relay = new(new RelayOptions { Port = 0, BindAddress = "127.0.0.1" });

    // Every ticket in the queue can pair with every other, so each test has a backend of its own.
    private readonly BackendNode _backend = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case and awaits this before the test
    /// body, so both services are running when SignIn reads the backend and the relay port.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _backend.InitializeAsync();
        _relay.Start();
    }

    /// <summary>
    /// Runs after the test body, whose using declarations have by then disposed the peers, so the
    /// services outlive their clients. In the "relay lost" case the relay was already disposed by
    /// the test, so its Dispose has to bear a second call.
    /// </summary>
    public async Task DisposeAsync()
    {
        _relay.Dispose();
        await _backend.DisposeAsync();
    }

    /// <summary>
    /// Plays the whole path with two peers. Which one hosts depends on random identifiers, so the
    /// test reads them from the sent tickets and works out the roles before checking them.
    /// </summary>
    [Fact]
    public void Two_searching_players_meet_the_first_identifier_keeps_hosting_and_the_other_joins_a_second_later()
    {
        using var a = SignIn("a");
        using var b = SignIn("b");
        a.JoinQueue();
        b.JoinQueue();
        Assert.All(new[] { a, b }, p => Assert.Equal(MatchmakingManager.SearchingStatus, p.Status.Value));
        var ticketAt = new Dictionary<QueuePeer, double>();
        // The condition also records the moment each peer's ticket appeared, which is the start
        // from which the first poll is measured below.
        QueuePeer.Until(() => Noted(ticketAt, p => p.Manager.TicketId != null, a, b), a, b);

        // Each ticket publishes where its own relay host can be reached, with a fresh identifier.
        var tickets = new[] { a, b }.Select(p => (Peer: p, Ticket: p.Network.SentTo(CreateTicket).Single().Body)).ToList();
        foreach (var (peer, ticket) in tickets)
        {
            var attributes = ticket.GetProperty("creator").GetProperty("attributes");
            Assert.Equal("main", ticket.GetProperty("queueName").GetString());
            Assert.Equal(120, ticket.GetProperty("giveUpAfterSeconds").GetInt32());
            Assert.Equal(peer.Entities.EntityId, ticket.GetProperty("creator").GetProperty("entity").GetProperty("id").GetString());
            Assert.Equal(new[] { "address", "port", "uniqueId" }, attributes.EnumerateObject().Select(m => m.Name));
            Assert.Equal("127.0.0.1", attributes.GetProperty("address").GetString());
            Assert.Equal(peer.Manager.HostPort, attributes.GetProperty("port").GetInt32());
            // The published port must be the one the relay gave the host, not the port its own
            // server listens on, since other players arrive through the relay.
            Assert.NotEqual(peer.Session.Server.Port, peer.Manager.HostPort);
            Assert.Matches(GuidPattern(), attributes.GetProperty("uniqueId").GetString());
        }

        string UniqueId(QueuePeer p) => tickets.Single(t => t.Peer == p).Ticket.GetProperty("creator").GetProperty("attributes").GetProperty("uniqueId").GetString()!;
        Assert.NotEqual(UniqueId(a), UniqueId(b));
        // Ordinal comparison goes by character code, independent of culture, so both games reach
        // the same answer from the same two strings: the smaller identifier hosts. The inequality
        // checked just before rules out a tie here.
        var (host, joiner) = string.CompareOrdinal(UniqueId(a), UniqueId(b)) < 0 ? (a, b) : (b, a);

        // Nothing is polled before 7 s; the first poll finds both tickets matched.
        QueuePeer.Advance(6.5, a, b);
        Assert.Empty(a.Network.SentTo(GetTicket).Concat(b.Network.SentTo(GetTicket)));
        QueuePeer.UntilLater(() => a.Network.SentTo(GetTicket).Count > 0 && b.Network.SentTo(GetTicket).Count > 0, a, b);
        // The wait is measured per peer from its own ticket, because the two tickets can arrive at
        // different times. The range around 7 s leaves room for frame steps and for the ticket
        // being noted slightly after it arrived.
        Assert.All(new[] { a, b }, p => Assert.InRange(p.Network.SentTo(GetTicket)[0].GameTime!.Value - ticketAt[p], 6.95, 7.3));
        var detailsAt = new Dictionary<QueuePeer, double>();
        QueuePeer.Until(() => Noted(detailsAt, p => p.Status.Value == MatchmakingManager.MatchFoundStatus, a, b), a, b);

        // Both peers were hosting while they searched, so a match means one of them has to stop
        // its server; the joiner then points its session at the address and port the other one
        // published.
        Assert.True(host.Session.IsServerActive);
        Assert.False(joiner.Session.IsServerActive);
        Assert.Equal((host.Manager.HostAddress, host.Manager.HostPort), (joiner.Session.NetworkAddress, joiner.Session.NetworkPort));
        Assert.All(new[] { a, b }, p => Assert.Equal(MatchmakingManager.MatchFoundStatus, p.Status.Value));
        Assert.True(joiner.Manager.Searching, "the joiner's own host stop is not the end of its search");

        // The joiner's client starts 1.0 s after the details, not sooner.
        QueuePeer.Advance(detailsAt[joiner] + 0.9 - joiner.Now, a, b);
        // The clock stands about 0.9 s after the joiner saw the details; the next 0.3 s brings it
        // to about 1.2 s, past the one-second delay. Checking both sides shows that the client
        // starts neither at once nor much too late.
        Assert.False(joiner.Session.IsClientActive);
        QueuePeer.Advance(0.3, a, b);
        Assert.True(joiner.Session.IsClientActive);

        // Two ready connections on the host are its own local client and the joiner, so reaching
        // the play scene alone would not be enough.
        QueuePeer.Until(() => a.Scene == GameNetworkManager.PlayScene && b.Scene == GameNetworkManager.PlayScene
            && host.Session.Server.Connections.Count(c => c.IsReady) == 2, a, b);
        Assert.All(new[] { a, b }, p => Assert.Null(p.Runtime.FindObjectOfType<MatchmakingManager>(includeInactive: true)));

        // The match timer ended with the menu scene: a minute on, nobody is told the match failed.
        QueuePeer.Advance(61, a, b);
        // 61 s is just longer than the 60 s a host gives the other player to arrive, so a timer
        // that survived the scene change would have shown its dialog by now.
        Assert.All(new[] { a, b }, p => Assert.Empty(p.Dialogs));
        Assert.Equal(new[] { MatchmakingManager.SearchingStatus, MatchmakingManager.MatchFoundStatus }, a.QueueEvents);
        Assert.Equal(new[] { MatchmakingManager.SearchingStatus, MatchmakingManager.MatchFoundStatus }, b.QueueEvents);
    }

    /// <summary>
    /// Covers the two answers that do not end a search: a ticket still waiting is polled again, and
    /// a ticket cancelled on the service is replaced by a new one.
    /// </summary>
    [Fact]
    public async Task Waiting_tickets_keep_the_poller_and_a_cancelled_ticket_starts_over_with_a_new_identifier()
    {
        using var a = SignIn("a");
        a.JoinQueue();
        QueuePeer.Until(() => a.Manager.TicketId != null, a);
        string first = a.Manager.TicketId!;

        // Three intervals of 7 s make 21 s, so 21.1 s is enough for the third poll to fall due;
        // the next line then waits for its request to be recorded.
        QueuePeer.Advance(21.1, a);
        QueuePeer.Until(() => a.Network.SentTo(GetTicket).Count == 3, a);
        var polls = a.Network.SentTo(GetTicket);
        Assert.All(polls, p => Assert.Equal(first, p.Body.GetProperty("ticketId").GetString()));
        Assert.InRange(polls[2].GameTime!.Value - polls[1].GameTime!.Value, 6.75, 7.25);
        Assert.InRange(polls[1].GameTime!.Value - polls[0].GameTime!.Value, 6.75, 7.25);
        Assert.True(a.Manager.Searching);
        Assert.Equal(first, a.Manager.TicketId);

        // Cancels through the client, past the manager, so the manager can learn of it only from
        // the answer to its next poll.
        Assert.True((await a.Client.CancelMatchmakingTicketAsync("main", first)).IsSuccess);
        QueuePeer.UntilLater(() => a.Network.SentTo(CreateTicket).Count == 2, a);
        QueuePeer.Until(() => a.Manager.TicketId is { } id && id != first, a);

        // The relay host kept running and reported its address again; the new ticket has a new identifier.
        var created = a.Network.SentTo(CreateTicket).Select(r => r.Body.GetProperty("creator").GetProperty("attributes")).ToList();
        Assert.Equal(2, created.Count);
        Assert.Equal(created[0].GetProperty("address").GetString(), created[1].GetProperty("address").GetString());
        Assert.Equal(created[0].GetProperty("port").GetInt32(), created[1].GetProperty("port").GetInt32());
        Assert.NotEqual(created[0].GetProperty("uniqueId").GetString(), created[1].GetProperty("uniqueId").GetString());
        // A single allocation on the relay shows that the host was kept across both tickets
        // instead of being stopped and started again.
        Assert.Equal(1, _relay.AllocationCount);
        Assert.Equal("WaitingForMatch", (await a.Client.GetMatchmakingTicketAsync("main", a.Manager.TicketId!)).Value!.Status);
        Assert.True(a.Manager.Searching);
        Assert.Empty(a.Dialogs);
        Assert.Equal(new[] { MatchmakingManager.SearchingStatus }, a.QueueEvents);
    }

    /// <summary>
    /// Own identifier, other identifier, and whether this player hosts. The first pair differs only
    /// at the end, where "4f" sorts before "50", so the player hosts; equal identifiers also host;
    /// "f" sorts after "a", so the last row joins.
    /// </summary>
    public static TheoryData<string, string, bool> HostChoices => new()
    {
        { "0b9f1a9e-6f7c-4b2e-9d0a-2f9a9c1d3e4f", "0b9f1a9e-6f7c-4b2e-9d0a-2f9a9c1d3e50", true },
        { "0b9f1a9e-6f7c-4b2e-9d0a-2f9a9c1d3e4f", "0b9f1a9e-6f7c-4b2e-9d0a-2f9a9c1d3e4f", true },
        { "f0000000-0000-4000-8000-000000000000", "a0000000-0000-4000-8000-000000000000", false },
    };

    /// <summary>
    /// Details are handed to the manager directly, since the identifiers of real tickets are random
    /// and could not produce a tie or a chosen order on demand.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostChoices))]
    public void The_identifier_that_sorts_first_or_equal_keeps_hosting_and_the_other_joins(string own, string other, bool hosts)
    {
        using var a = SignIn("a");
        a.JoinQueue();
        QueuePeer.Until(() => a.Manager.TicketId != null, a);
        // Held open until the test ends, so no other program can take the port and answer the
        // joining client.
        using var silent = SilentSocket();
        int deadPort = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        a.Manager.OnMatchDetails(a.Manager.TicketId!, Match(a, Attributes("127.0.0.1", a.Manager.HostPort, own), Attributes("127.0.0.1", deadPort, other)));
        Assert.Equal(MatchmakingManager.MatchFoundStatus, a.Status.Value);

        if (hosts)
        {
            // Keeps its host, starts no client of its own, and gives the other player 60 s to arrive.
            Assert.True(a.Session.IsServerActive);
            // 59.5 s stays inside the 60 s wait and the further 0.75 s reaches 60.25 s, so the
            // error checked at the end must come from that timer.
            QueuePeer.Advance(59.5, a);
            Assert.True(a.Session.IsServerActive && a.Session.IsHostClient);
            Assert.True(a.Manager.Searching);
            Assert.Empty(a.Dialogs);
            QueuePeer.Advance(0.75, a);
        }
        else
        {
            Assert.False(a.Session.IsServerActive);
            Assert.Equal(("127.0.0.1", deadPort), (a.Session.NetworkAddress, a.Session.NetworkPort));
            // 0.9 s falls short of the one-second delay before joining, and the next 0.25 s brings
            // it to 1.15 s, past it.
            QueuePeer.Advance(0.9, a);
            Assert.False(a.Session.IsClientActive);
            Assert.Empty(a.Dialogs);
            QueuePeer.Advance(0.25, a);
            Assert.True(a.Session.IsClientActive);

            // Nobody answers at that address: the client gives up, and with it the search.
            QueuePeer.Until(() => a.Dialogs.Count > 0, a);
            Assert.False(a.Session.IsClientActive);
        }

        AssertEndedWithError(a);
    }

    /// <summary>
    /// Each text selects a case in the test's switch, except "port out of range", which falls to
    /// the default arm; a new entry without an arm of its own would silently repeat that case.
    /// </summary>
    public static TheoryData<string> UnusableMatches => new() { "only this player", "no identifier", "no port", "port out of range" };

    [Theory]
    [MemberData(nameof(UnusableMatches))]
    public void Match_details_that_cannot_be_played_end_the_attempt_with_the_error_dialog(string fault)
    {
        using var a = SignIn("a");
        a.JoinQueue();
        QueuePeer.Until(() => a.Manager.TicketId != null, a);
        var own = Attributes("127.0.0.1", a.Manager.HostPort, "f0000000-0000-4000-8000-000000000000");
        var other = Attributes("127.0.0.1", 40000, "a0000000-0000-4000-8000-000000000000");
        // The other identifiers start with "a" and this player's with "f", so usable details would
        // make this player the joiner. The default arm's port is 4294967297, or 2^32 + 1, which
        // would turn into the valid-looking port 1 if it were cut to 32 bits.
        var match = fault switch
        {
            // The same account searching on two devices: both members carry this player's entity id.
            "only this player" => new MatchResult("m", [new MatchMember(Key(a), own), new MatchMember(Key(a), other)]),
            "no identifier" => Match(a, own, Json("""{"address":"127.0.0.1","port":40000}""")),
            "no port" => Match(a, own, Json("""{"address":"127.0.0.1","uniqueId":"a0"}""")),
            _ => Match(a, own, Json("""{"address":"127.0.0.1","port":4294967297,"uniqueId":"a0"}""")),
        };

        a.Manager.OnMatchDetails(a.Manager.TicketId!, match);

        AssertEndedWithError(a);
        // A joiner starts its client one second after the details, so 1.5 s is long enough to show
        // that no such start was left pending.
        QueuePeer.Advance(1.5, a);
        Assert.False(a.Session.IsClientActive);
    }

    [Fact]
    public void A_relay_that_refuses_the_host_ends_the_search_with_its_reason_and_publishes_no_address()
    {
        // A limit of zero allocations makes this second relay refuse even the first host, while
        // the shared relay stays unused.
        using var full = new RelayServer(new RelayOptions { Port = 0, BindAddress = "127.0.0.1", MaxAllocationsPerAddress = 0 });
        full.Start();
        using var a = QueuePeer.SignIn("a", _backend, full.Port);
        a.JoinQueue();
        QueuePeer.Until(() => a.Dialogs.Count > 0, a);
        QueuePeer.Advance(3, a);

        var dialog = Assert.Single(a.Dialogs);
        Assert.Equal(new RelayAllocationFailure(RelayAllocationError.TooManyForAddress).Message, dialog.Description);
        Assert.Empty(a.HostAddresses);
        Assert.Empty(a.Network.SentTo(CreateTicket));
        // The status is expected to be empty here, not FailedStatus as after the other errors,
        // which is why AssertEndedWithError does not fit; the dialog carries the relay's own
        // reason too.
        AssertEnded(a);
    }

    public static TheoryData<string> Failures => new() { "ticket refused", "backend session lost", "relay lost" };

    /// <summary>
    /// Breaks the search at a different point in each case: before a ticket exists, while one is
    /// being polled, and while the relay host is running.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_of_the_search_shows_the_error_dialog_and_ends_matchmaking(string failure)
    {
        using var a = SignIn("a");
        switch (failure)
        {
            case "ticket refused":
                // An entity key that is not the signed-in player's: the service refuses the ticket.
                a.Entities.EntityId = "0000000000000000";
                // The entity id is swapped before joining, because the ticket request carries it.
                // No ticket is created, so there is none to cancel either.
                a.JoinQueue();
                QueuePeer.Until(() => a.Dialogs.Count > 0, a);
                Assert.Empty(a.Network.SentTo(CancelTicket));
                break;
            case "backend session lost":
                a.JoinQueue();
                QueuePeer.Until(() => a.Manager.TicketId != null, a);
                a.Client.ForgetAllCredentials();
                QueuePeer.UntilLater(() => a.Dialogs.Count > 0, a);
                break;
            default:
                // Short intervals make the session notice the dead relay within about half a
                // second; they are set before the queue is joined so that the host starts with
                // them.
                a.Session.KeepAliveInterval = 0.1;
                a.Session.RelayLostTimeout = 0.5;
                a.JoinQueue();
                QueuePeer.Until(() => a.Manager.TicketId != null, a);
                _relay.Dispose();
                QueuePeer.Until(() => a.Dialogs.Count > 0, a);
                break;
        }

        AssertEndedWithError(a);
        if (failure == "backend session lost")
        {
            // The ticket cannot be cancelled without a session either: no request goes out, and no new ticket.
            QueuePeer.Advance(1, a);
            Assert.Empty(a.Network.SentTo(CancelTicket));
            Assert.Single(a.Network.SentTo(CreateTicket));
        }

        // Longer than one 7 s poll interval, so a poller or restarted search that outlived the
        // failure would have time to show itself.
        QueuePeer.Advance(8, a);
        Assert.All(a.Dialogs, d => Assert.Equal(MatchmakingManager.ErrorMessage, d.Description));
        Assert.False(a.Manager.Searching);
    }

    /// <summary>
    /// Two lost ticket polls or one lost match request are survived, while four failures in a row
    /// end the search.
    /// </summary>
    [Theory]
    [InlineData(GetTicket, 2, true)]
    [InlineData(GetTicket, 4, false)]
    [InlineData("matchmaking/get-match", 1, true)]
    [InlineData("matchmaking/get-match", 4, false)]
    public void Lost_polls_are_asked_again_after_growing_pauses_and_only_too_many_in_a_row_end_the_search(string operation, int lost, bool meets)
    {
        using var a = SignIn("a");
        using var b = SignIn("b");
        // When the players should meet, only this peer loses requests; the other one's polling
        // goes undisturbed.
        a.Network.Inject(NetworkFault.Refused, operation, lost);
        if (!meets)
        {
            // Both lose them, so neither learns where to meet the other before giving up.
            b.Network.Inject(NetworkFault.Refused, operation, lost);
        }

        a.JoinQueue();
        b.JoinQueue();
        QueuePeer.Until(() => a.Manager.TicketId != null && b.Manager.TicketId != null, a, b);

        if (!meets)
        {
            // The first poll and three pauses (1, 2 and 4 s) of game time, then the dialog.
            QueuePeer.Advance(PollAndPauses, a, b);
            QueuePeer.UntilLater(() => a.Dialogs.Count > 0 && b.Dialogs.Count > 0, 30, a, b);
            AssertEndedWithError(a);
            AssertEndedWithError(b);
            var polls = a.Network.SentTo(operation).Select(r => r.GameTime!.Value).ToList();
            // The first poll plus one retry after each of the three pauses; a fifth request would
            // mean the limit had moved.
            Assert.Equal(4, polls.Count);
            // Each try waits at least its pause (1, 2, then 4 s) after the failure before it.
            var gaps = polls.Zip(polls.Skip(1), (x, y) => y - x).ToList();
            // Four send times give three gaps, paired in order with 1, 2 and 4 s. Only a lower
            // bound is checked, since each gap also contains the time the failed request took;
            // 0.05 s allows for rounding to frames.
            Assert.All(gaps.Zip(new[] { 1.0, 2.0, 4.0 }), g => Assert.True(g.First >= g.Second - 0.05, $"{g.First} s after the failure, not {g.Second}"));
            return;
        }

        QueuePeer.UntilLater(() => a.Scene == GameNetworkManager.PlayScene && b.Scene == GameNetworkManager.PlayScene, 30, a, b);
        Assert.Empty(a.Dialogs);
        Assert.Empty(b.Dialogs);
        // A searching player also hosts: when the other one connects to it first, the match begins before
        // its own lost match details were due to be asked again, and that is as good.
        Assert.True(a.Network.SentTo(operation).Count > lost || a.Session.IsServerActive, "the lost requests were asked again");
        Assert.DoesNotContain(MatchmakingManager.FailedStatus, a.QueueEvents);
    }

    [Fact]
    public async Task Leaving_the_queue_cancels_the_open_ticket_and_ends_the_session()
    {
        using var a = SignIn("a");
        a.JoinQueue();
        QueuePeer.Until(() => a.Manager.TicketId != null, a);
        string ticket = a.Manager.TicketId!;
        QueuePeer.Advance(2.5, a);
        // Shows that the counter was running, so the "0" checked after leaving is a real reset and
        // not a value that never changed.
        Assert.NotEqual("0", a.Counter.Value);

        a.LeaveQueue();
        QueuePeer.Until(() => a.Network.SentTo(CancelTicket).Count(r => r.Answered) == 1, a);

        Assert.Equal([true], a.Network.SentTo(CancelTicket).Where(r => r.Answered).Select(r => r.Succeeded!.Value));
        Assert.Equal(ticket, a.Network.SentTo(CancelTicket).Single().Body.GetProperty("ticketId").GetString());
        AssertEnded(a);
        Assert.Empty(a.Dialogs);
        Assert.Equal(new[] { MatchmakingManager.SearchingStatus, string.Empty }, a.QueueEvents);

        // Stopped means stopped: no more polls, and the counter stays at 0.
        QueuePeer.Advance(15, a);
        // The ticket would have been polled 7 s after it was created; 2.5 s before leaving and 15
        // s after it cover that moment twice over.
        Assert.Empty(a.Network.SentTo(GetTicket));
        Assert.Equal("0", a.Counter.Value);
        Assert.Equal("Canceled", (await a.Client.GetMatchmakingTicketAsync("main", ticket)).Value!.Status);
    }

    /// <summary>
    /// Leaving must stop the session even when this manager never searched, and a reported host
    /// address must not create a ticket by itself.
    /// </summary>
    [Fact]
    public void Without_an_open_ticket_nothing_is_sent_to_the_queue_yet_ending_still_leaves_the_session()
    {
        using var a = SignIn("a");

        // A host started by someone else reports its address too; no search, so no ticket.
        a.Session.StartHost();
        QueuePeer.Until(() => a.Session.IsRelayed && a.HostAddresses.Count > 0, a);
        QueuePeer.Advance(1, a);
        Assert.Empty(a.MatchmakingRequests);
        Assert.Null(a.Manager.TicketId);

        a.LeaveQueue();
        // Checked without stepping a frame in between, so the server has to stop within the
        // LeaveQueue call itself.
        Assert.False(a.Session.IsServerActive);
        QueuePeer.Advance(1, a);
        Assert.Empty(a.MatchmakingRequests);
    }

    [Fact]
    public async Task A_ticket_that_arrives_after_the_player_left_the_queue_is_cancelled_at_once()
    {
        using var a = SignIn("a");
        a.JoinQueue();
        QueuePeer.Until(() => a.Network.SentTo(CreateTicket).Count == 1, a);

        // The creation is on its way; the player leaves before its answer is handled.
        a.LeaveQueue();
        QueuePeer.Until(() => a.Network.SentTo(CancelTicket).Count == 1, a);
        // The manager never takes this ticket over, so the cancel request is where the test learns
        // its id.
        string ticket = a.Network.SentTo(CancelTicket)[0].Body.GetProperty("ticketId").GetString()!;
        QueuePeer.Until(() => a.Network.SentTo(CancelTicket).Count(r => r.Answered) == 1, a);
        Assert.Equal([true], a.Network.SentTo(CancelTicket).Where(r => r.Answered).Select(r => r.Succeeded!.Value));

        Assert.Null(a.Manager.TicketId);
        QueuePeer.Advance(8, a);
        Assert.Empty(a.Network.SentTo(GetTicket));
        Assert.Equal("Canceled", (await a.Client.GetMatchmakingTicketAsync("main", ticket)).Value!.Status);
    }

    /// <summary>
    /// Two leftovers of an ended search are tried in turn: a poll answered late, and the 60 s timer
    /// of a match already found.
    /// </summary>
    [Fact]
    public async Task Answers_and_timers_of_an_ended_attempt_leave_the_next_search_alone()
    {
        using var a = SignIn("a");
        a.JoinQueue();
        QueuePeer.Until(() => a.Manager.TicketId != null, a);

        // A poll is on its way when the player leaves; it answers "Canceled", which must not restart the search.
        Assert.True((await a.Client.CancelMatchmakingTicketAsync("main", a.Manager.TicketId!)).IsSuccess);
        QueuePeer.UntilLater(() => a.Network.SentTo(GetTicket).Count == 1, a);
        a.LeaveQueue();
        QueuePeer.Advance(2, a);
        // Restarting on the "Canceled" answer would have sent a second creation request, as it
        // does while a search is still running.
        Assert.Single(a.Network.SentTo(CreateTicket));
        Assert.False(a.Manager.Searching);
        Assert.False(a.Session.IsServerActive);

        // A match found and then left keeps its 60 s timer to itself when the player searches again.
        a.JoinQueue();
        QueuePeer.Until(() => a.Manager.TicketId != null, a);
        // "0" sorts before "1", so this player becomes the host and the 60 s wait for the other
        // player starts.
        a.Manager.OnMatchDetails(a.Manager.TicketId!, Match(a, Attributes("127.0.0.1", 1, "0"), Attributes("127.0.0.1", 2, "1")));
        a.LeaveQueue();
        a.JoinQueue();
        QueuePeer.Until(() => a.Manager.TicketId != null, a);
        // 61 s outlasts the timer of the abandoned match but stays below the 120 s after which the
        // new ticket gives up.
        QueuePeer.Advance(61, a);
        Assert.True(a.Manager.Searching);
        Assert.Empty(a.Dialogs);
    }

    /// <summary>Notes the game time at which each peer first meets <paramref name="condition"/>; true once all have.</summary>
    private static bool Noted(Dictionary<QueuePeer, double> at, Func<QueuePeer, bool> condition, params QueuePeer[] peers)
    {
        // The loop visits each peer even after one fails the condition, so that no peer's first
        // moment is missed. With two peers met at 3.0 s and 3.2 s, the call at 3.0 s notes one and
        // returns false, and the call at 3.2 s returns true.
        foreach (var p in peers)
        {
            // The key check keeps the first time and stops later calls from overwriting it.
            if (!at.ContainsKey(p) && condition(p))
            {
                at[p] = p.Now;
            }
        }

        // Comparing counts works only if the dictionary starts empty and is used for one condition
        // and one set of distinct peers.
        return at.Count == peers.Length;
    }

    private static void AssertEndedWithError(QueuePeer peer)
    {
        // Needed because Assert.All passes on an empty list, so without it a missing dialog would
        // go unnoticed.
        Assert.NotEmpty(peer.Dialogs);
        Assert.All(peer.Dialogs, d =>
        {
            Assert.Equal(MatchmakingManager.ErrorMessage, d.Description);
            Assert.Equal(string.Empty, d.PositiveButtonText);
            Assert.Equal(MatchmakingManager.CloseLabel, d.NegativeButtonText);
        });

        // The panel says the search is over, and its button now leads back.
        AssertEnded(peer, MatchmakingManager.FailedStatus);
        Assert.Equal(MatchmakingManager.BackLabel, peer.Leave.Value);
    }

    /// <summary>
    /// The default empty status is what remains when the player leaves; a failed search passes
    /// FailedStatus instead.
    /// </summary>
    private static void AssertEnded(QueuePeer peer, string status = "")
    {
        var manager = peer.Manager;
        Assert.False(manager.Searching);
        Assert.False(manager.StartingMatch);
        Assert.Null(manager.TicketId);
        Assert.False(peer.Session.IsServerActive);
        Assert.Equal(status, peer.Status.Value);
        // The text alone could read "0" while the timer still runs, so the timer component must
        // also be inactive and its group faded out.
        var counter = peer.Counter.SceneObject.GetComponent<TimerUI>()!;
        Assert.False(counter.IsActive);
        Assert.Equal(0, counter.Group!.Alpha);
        Assert.Equal("0", peer.Counter.Value);
    }

    private QueuePeer SignIn(string name) => QueuePeer.SignIn(name, _backend, _relay.Port);

    /// <summary>
    /// Works only for a signed-in peer, since the entity id and type are taken as not null.
    /// </summary>
    private static EntityKey Key(QueuePeer peer) => new(peer.Entities.EntityId!, peer.Entities.EntityType!);

    /// <summary>A match of this player (first) and a stranger, with the tickets' attributes given.</summary>
    private static MatchResult Match(QueuePeer peer, JsonElement own, JsonElement other)
        => new("match-" + Guid.NewGuid().ToString("N"), [new MatchMember(Key(peer), own), new MatchMember(new EntityKey("F00DF00DF00DF00D", "title_player_account"), other)]);

    /// <summary>
    /// The parameter names become the JSON property names unchanged, so they must match the
    /// address, port and uniqueId that a real ticket publishes; renaming a parameter changes the
    /// data.
    /// </summary>
    private static JsonElement Attributes(string address, int port, string uniqueId)
        => JsonSerializer.SerializeToElement(new { address, port, uniqueId });

    /// <summary>
    /// The clone is independent of the parsed document, so the element stays usable after the
    /// document is gone.
    /// </summary>
    private static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>A socket that takes datagrams and never answers: a host that is not there, without the refusal a closed port gives.</summary>
    private static UdpClient SilentSocket() => new(new IPEndPoint(IPAddress.Loopback, 0));

    /// <summary>
    /// Accepts only lower-case random (version 4) GUIDs: the third group starts with 4 and the
    /// fourth with 8, 9, a or b. Lower case matters because the ordinal comparison that picks the
    /// host sorts capitals differently.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex GuidPattern();
}
