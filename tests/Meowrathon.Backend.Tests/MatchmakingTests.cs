/*
 * Exercises the matchmaking endpoints over HTTP: opening, reading and cancelling tickets, and
 * reading the match that two tickets form. The scenarios live in an abstract class, and the two
 * sealed classes at the end run them on Sqlite and on Postgres through their fixtures. A test
 * opens tickets with OpenTicketAsync, which posts the body built by Ticket, and then reads them
 * back with StatusAsync as a pair of status and match id. Tests about giving up move the server's
 * clock instead of waiting, while the two-node tests wait in real time for background work.
 */
using System.Text.Json;
using Meowrathon.Backend.Tests.Infrastructure;
using Xunit.Abstractions;

namespace Meowrathon.Backend.Tests;

public abstract class MatchmakingTests(ServerFixture fixture, ITestOutputHelper output) : BackendTestBase(fixture, output)
{
    /// <summary>
    /// The property names of these anonymous objects become the JSON fields, so renaming one
    /// changes the request. The optional arguments exist to build tickets that must be refused:
    /// another player's entity id, an unknown queue or an extreme give-up time. The new GUID is 36
    /// characters long in its default format, which the match test checks.
    /// </summary>
    private static object Ticket(TestPlayer player, int giveUpAfterSeconds = 120, string queueName = "main", string? entityId = null) => new
    {
        queueName,
        creator = new
        {
            entity = new { id = entityId ?? player.EntityId, type = "title_player_account" },
            attributes = new { address = "127.0.0.1", port = 7777, uniqueId = Guid.NewGuid().ToString() },
        },
        giveUpAfterSeconds,
    };

    /// <summary>
    /// Use it only for tickets that should be accepted, as Ok() comes before the id is read. Tests
    /// of refusals post the Ticket body themselves and check the error code.
    /// </summary>
    private static async Task<string> OpenTicketAsync(TestPlayer player, int giveUpAfterSeconds = 120)
        => (await player.PostAsync("matchmaking/create-ticket", Ticket(player, giveUpAfterSeconds))).Ok().GetProperty("ticketId").GetString()!;

    /// <summary>
    /// Match is null when the answer holds a JSON null. The matchId field still has to be present,
    /// because GetProperty throws on a missing one.
    /// </summary>
    private static async Task<(string Status, string? Match)> StatusAsync(TestPlayer player, string ticketId)
    {
        var ticket = (await player.PostAsync("matchmaking/get-ticket", new { queueName = "main", ticketId })).Ok();
        Assert.Equal(ticketId, ticket.GetProperty("ticketId").GetString());
        return (ticket.GetProperty("status").GetString()!, ticket.GetProperty("matchId").GetString());
    }

    [SkippableFact]
    public async Task Two_tickets_make_a_match_that_only_its_members_can_read()
    {
        // Skips the test when the fixture's server cannot be used. It needs SkippableFact or
        // SkippableTheory on the method, since a plain Fact would report the skip as a failure,
        // and it has to run before anything touches the server.
        SkipUnlessAvailable();
        // Pairing spans the queue of a database: this test keeps one to itself.
        await using var server = await FreshServerAsync();
        var anna = await server.Api.NewPlayerAsync();
        var ben = await server.Api.NewPlayerAsync();
        var stranger = await server.Api.NewPlayerAsync();
        var annaTicket = await OpenTicketAsync(anna);
        // Anna is alone in the queue here, so the match read further down can only come from Ben's
        // ticket.
        Assert.Equal(("WaitingForMatch", null), await StatusAsync(anna, annaTicket));
        var benTicket = await OpenTicketAsync(ben);

        // There is no delay before this read: the match has to be visible once Ben's create-ticket
        // call has been answered.
        var (status, matchId) = await StatusAsync(anna, annaTicket);
        Assert.Equal("Matched", status);
        // Comparing the whole pair also proves that both tickets carry the same match id.
        Assert.Equal(("Matched", matchId), await StatusAsync(ben, benTicket));

        var match = (await ben.PostAsync("matchmaking/get-match", new { queueName = "main", matchId, returnMemberAttributes = true })).Ok();
        var members = match.GetProperty("members").EnumerateArray().ToList();
        // The comparison is ordered: Anna opened her ticket first, so she must be listed first.
        Assert.Equal([anna.EntityId, ben.EntityId], members.Select(m => m.GetProperty("entity").GetProperty("id").GetString()));
        Assert.All(members, m => Assert.Equal(7777, m.GetProperty("attributes").GetProperty("port").GetInt32()));
        Assert.All(members, m => Assert.Equal(36, m.GetProperty("attributes").GetProperty("uniqueId").GetString()!.Length));
        // Without the flag the attributes field is still sent, but as a JSON null. Leaving it out
        // would make GetProperty throw.
        var bare = (await anna.PostAsync("matchmaking/get-match", new { queueName = "main", matchId, returnMemberAttributes = false })).Ok();
        Assert.All(bare.GetProperty("members").EnumerateArray(), m => Assert.Equal(JsonValueKind.Null, m.GetProperty("attributes").ValueKind));

        (await stranger.PostAsync("matchmaking/get-match", new { queueName = "main", matchId, returnMemberAttributes = true })).Fails(1003, 403);
        (await stranger.PostAsync("matchmaking/get-ticket", new { queueName = "main", ticketId = annaTicket })).Fails(1003);
        (await stranger.PostAsync("matchmaking/cancel-ticket", new { queueName = "main", ticketId = annaTicket })).Fails(1003);
        (await stranger.PostAsync("matchmaking/get-match", new { queueName = "main", matchId = "nope", returnMemberAttributes = true })).Fails(1004);
        // A matched ticket stays matched when its owner cancels too late.
        (await anna.PostAsync("matchmaking/cancel-ticket", new { queueName = "main", ticketId = annaTicket })).Ok();
        // The late cancel is answered with success, yet neither the status nor the match id
        // changes.
        Assert.Equal(("Matched", matchId), await StatusAsync(anna, annaTicket));
    }

    [SkippableFact]
    public async Task Tickets_pair_in_arrival_order_and_a_newer_ticket_replaces_the_older()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        var anna = await server.Api.NewPlayerAsync();
        var ben = await server.Api.NewPlayerAsync();
        var cleo = await server.Api.NewPlayerAsync();

        var annaOld = await OpenTicketAsync(anna);
        var annaNew = await OpenTicketAsync(anna);
        // The second ticket cancels the first at once. If both stayed in the queue, Anna would
        // hold the two oldest tickets and could be paired with herself.
        Assert.Equal(("Canceled", null), await StatusAsync(anna, annaOld));
        Assert.Equal(("WaitingForMatch", null), await StatusAsync(anna, annaNew));

        var benTicket = await OpenTicketAsync(ben);
        var cleoTicket = await OpenTicketAsync(cleo);
        // The live tickets arrived in the order Anna, Ben, Cleo. The two oldest pair up, so Anna
        // and Ben share a match and Cleo, the third, keeps waiting.
        var annaMatch = (await StatusAsync(anna, annaNew)).Match;
        Assert.NotNull(annaMatch);
        Assert.Equal(annaMatch, (await StatusAsync(ben, benTicket)).Match);
        Assert.Equal(("WaitingForMatch", null), await StatusAsync(cleo, cleoTicket));
    }

    [SkippableFact]
    public async Task A_new_ticket_dissolves_the_match_of_the_players_earlier_ticket()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        var anna = await server.Api.NewPlayerAsync();
        var ben = await server.Api.NewPlayerAsync();
        var cleo = await server.Api.NewPlayerAsync();
        var annaOld = await OpenTicketAsync(anna);
        var benTicket = await OpenTicketAsync(ben);
        var match = (await StatusAsync(ben, benTicket)).Match;
        Assert.NotNull(match);

        // Anna searches again before Ben has looked: Ben is told to search again rather than wait for her.
        var annaNew = await OpenTicketAsync(anna);
        // Both old tickets of the dissolved match end as Canceled. Only the status is compared, so
        // the test leaves open which match id such a ticket still reports.
        Assert.Equal("Canceled", (await StatusAsync(ben, benTicket)).Status);
        Assert.Equal("Canceled", (await StatusAsync(anna, annaOld)).Status);
        // Cleo shows that Anna's replacement really is in the queue: with Ben's ticket cancelled,
        // Anna's new one is the only ticket left for her to meet.
        var cleoTicket = await OpenTicketAsync(cleo);
        var (status, newMatch) = await StatusAsync(anna, annaNew);
        Assert.Equal("Matched", status);
        Assert.Equal(("Matched", newMatch), await StatusAsync(cleo, cleoTicket));
    }

    [SkippableFact]
    public async Task A_players_concurrent_tickets_at_two_nodes_leave_one_live_and_strand_no_partner()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        // The second node works on the same database, so a ticket opened at one node can be
        // replaced or matched by the other.
        var other = await server.StartNodeAsync();
        // The outcome depends on how the concurrent calls interleave, so several rounds give a
        // race more chances to show.
        for (var round = 0; round < 5; round++)
        {
            // Partners wait in the queue, so each of the player's tickets could be matched at once.
            var partners = new List<TestPlayer>();
            for (var i = 0; i < 3; i++) partners.Add(await (i % 2 == 0 ? server.Api : other).NewPlayerAsync());
            var partnerTickets = new List<string>();
            // These are opened one after another, so the first two partners may pair with each
            // other and leave the third waiting. The checks below allow for such a pair.
            foreach (var partner in partners) partnerTickets.Add(await OpenTicketAsync(partner));
            var player = await server.Api.NewPlayerAsync();
            // The copy keeps the player's session ticket and changes only the node it talks to, so
            // both nodes see the same player.
            var elsewhere = player with { Api = other };

            // Three tickets of one player race each other, two at the first node and one at the
            // second. Whatever order they land in, each later one has to replace the earlier,
            // which leaves one.
            var tickets = await Task.WhenAll(OpenTicketAsync(player), OpenTicketAsync(elsewhere), OpenTicketAsync(player));
            await Task.Delay(600); // two background passes of each node
            var mine = await Task.WhenAll(tickets.Select(t => StatusAsync(player, t)));
            // Single fails on none as well as on two, and returns the one ticket that is still
            // waiting or matched.
            var live = Assert.Single(mine, t => t.Status != "Canceled");

            // Every partner still matched is matched with a live ticket: nobody waits for a player who moved on.
            var theirs = await Task.WhenAll(partners.Select((p, i) => StatusAsync(p, partnerTickets[i])));
            // A matched partner must share the player's live match, or its match must appear twice
            // among the partners, which means two of them were paired together. A match seen once
            // that is not the live one would mean its other member is a cancelled ticket of the
            // player.
            foreach (var partner in theirs.Where(t => t.Status == "Matched"))
                Assert.True(partner.Match == live.Match || theirs.Count(t => t.Match == partner.Match) == 2,
                    $"A partner is matched in {partner.Match}, which has no other live member");
            // A matched player has one partner. A waiting player has a null match, and without the
            // null check every partner with a null match would compare equal and be counted.
            Assert.Equal(live.Status == "Matched" ? 1 : 0, theirs.Count(t => t.Match == live.Match && live.Match is not null));
            // Leave the queue empty for the next round.
            foreach (var (p, t) in partners.Zip(partnerTickets)) await p.PostAsync("matchmaking/cancel-ticket", new { queueName = "main", ticketId = t });
            // WhenAll keeps the order of its tasks, so an index in mine is also the index in
            // tickets. The Single check above guarantees that one is found. Should the ticket
            // already be matched, the cancel leaves it so.
            await player.PostAsync("matchmaking/cancel-ticket", new { queueName = "main", ticketId = tickets[Array.FindIndex(mine, t => t.Status != "Canceled")] });
        }
    }

    [SkippableFact]
    public async Task A_cancelled_or_given_up_ticket_is_never_matched()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        var anna = await server.Api.NewPlayerAsync();
        var ben = await server.Api.NewPlayerAsync();
        var cleo = await server.Api.NewPlayerAsync();

        var annaTicket = await OpenTicketAsync(anna);
        (await anna.PostAsync("matchmaking/cancel-ticket", new { queueName = "main", ticketId = annaTicket })).Ok();
        var benTicket = await OpenTicketAsync(ben, giveUpAfterSeconds: 5);
        // Ben's ticket gives up after 5 seconds, so a jump of 6 puts it one second past its limit
        // without any real waiting.
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(("Canceled", null), await StatusAsync(ben, benTicket));

        // Cleo is the probe: if Anna's cancelled or Ben's expired ticket could still be paired,
        // hers would read Matched instead of waiting.
        var cleoTicket = await OpenTicketAsync(cleo);
        Assert.Equal(("WaitingForMatch", null), await StatusAsync(cleo, cleoTicket));
        Assert.Equal(("Canceled", null), await StatusAsync(anna, annaTicket));
    }

    [SkippableFact]
    public async Task A_waiting_ticket_past_its_give_up_time_reads_canceled_before_any_background_pass()
    {
        SkipUnlessAvailable();
        // With an hour between background passes, none is due during the two minutes this test
        // moves the clock. The change to Canceled therefore has to come from reading the ticket.
        await using var server = await FreshServerAsync(o => o.MatchmakingInterval = TimeSpan.FromHours(1));
        var anna = await server.Api.NewPlayerAsync();
        var ticket = await OpenTicketAsync(anna, giveUpAfterSeconds: 120);
        // The limit is 120 seconds. At 119 the ticket still waits, and the next jump brings it to
        // 121, where it reads Canceled. Exactly 120 is not tested.
        server.Clock.Advance(TimeSpan.FromSeconds(119));
        Assert.Equal("WaitingForMatch", (await StatusAsync(anna, ticket)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("Canceled", (await StatusAsync(anna, ticket)).Status);
    }

    [SkippableFact]
    public async Task A_ticket_must_name_the_callers_own_entity_a_known_queue_and_a_sane_give_up_time()
    {
        SkipUnlessAvailable();
        // The fixture's shared server will do here, because each create-ticket call in this test
        // is refused and so none of them leaves a ticket in a queue.
        var anna = await Api.NewPlayerAsync();
        var ben = await Api.NewPlayerAsync();
        (await anna.PostAsync("matchmaking/create-ticket", Ticket(anna, entityId: ben.EntityId))).Fails(1003);
        (await anna.PostAsync("matchmaking/create-ticket", Ticket(anna, queueName: "ranked"))).Fails(1004);
        (await anna.PostAsync("matchmaking/create-ticket", Ticket(anna, giveUpAfterSeconds: 0))).Fails(1000);
        (await anna.PostAsync("matchmaking/create-ticket", Ticket(anna, giveUpAfterSeconds: 100_000))).Fails(1000);
        // Entity, queue and give-up time are all valid here, so the 5000-character attribute is
        // what gets this ticket refused.
        var oversized = new
        {
            queueName = "main",
            creator = new { entity = new { id = anna.EntityId, type = "title_player_account" }, attributes = new { blob = new string('x', 5000) } },
            giveUpAfterSeconds = 120,
        };
        (await anna.PostAsync("matchmaking/create-ticket", oversized)).Fails(1000);
        (await anna.PostAsync("matchmaking/get-ticket", new { queueName = "main", ticketId = "nope" })).Fails(1004);
    }

    [SkippableFact]
    public async Task Two_nodes_on_one_database_match_each_others_tickets_exactly_once()
    {
        SkipUnlessAvailable();
        await using var server = await FreshServerAsync();
        var other = await server.StartNodeAsync();
        var players = new List<TestPlayer>();
        // Even indexes go to the first node and odd ones to the second, 20 players each.
        for (var i = 0; i < 40; i++)
            players.Add(await (i % 2 == 0 ? server.Api : other).NewPlayerAsync());

        // Every player opens a ticket at once, half on each node.
        var tickets = await Task.WhenAll(players.Select(p => OpenTicketAsync(p)));
        // This deadline uses real time, not the server's clock, because it bounds how long the
        // nodes may actually take. The loop body runs at least once, so states is set before the
        // checks.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        List<(string Status, string? Match)> states;
        do
        {
            states = (await Task.WhenAll(players.Select((p, i) => StatusAsync(p, tickets[i])))).ToList();
            if (states.All(s => s.Status == "Matched")) break;
            await Task.Delay(100);
        } while (DateTime.UtcNow < deadline);

        Assert.All(states, s => Assert.Equal("Matched", s.Status));
        var matches = states.GroupBy(s => s.Match).ToList();
        // 40 tickets in pairs make 20 matches. A ticket matched twice or left over would change
        // this number or the size of a group.
        Assert.Equal(20, matches.Count);
        Assert.All(matches, m => Assert.Equal(2, m.Count()));
        // Each match holds two different players and both read the same members from either node.
        foreach (var match in matches.Take(3))
        {
            // players, tickets and states share one index, which is how a match id leads back to
            // its two owners.
            var owners = players.Where((_, i) => states[i].Match == match.Key).ToList();
            var members = (await owners[1].PostAsync("matchmaking/get-match", new { queueName = "main", matchId = match.Key, returnMemberAttributes = true }))
                .Ok().GetProperty("members").EnumerateArray().Select(m => m.GetProperty("entity").GetProperty("id").GetString()).Order();
            // Both sides are sorted, because the tickets were opened concurrently and the order of
            // arrival is not known.
            Assert.Equal(owners.Select(o => o.EntityId).Order(), members);
        }
    }
}

/// <summary>
/// The test runner does not run the abstract class itself; this subclass inherits its tests.
/// IClassFixture creates one SqliteServer for the class and shares it between the tests.
/// </summary>
public sealed class MatchmakingTestsOnSqlite(SqliteServer fixture, ITestOutputHelper output) : MatchmakingTests(fixture, output), IClassFixture<SqliteServer>;

public sealed class MatchmakingTestsOnPostgres(PostgresServer fixture, ITestOutputHelper output) : MatchmakingTests(fixture, output), IClassFixture<PostgresServer>;
