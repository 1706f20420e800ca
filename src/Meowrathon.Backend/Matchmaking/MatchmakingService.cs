using System.Text.Json;
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Matches;
using Meowrathon.Backend.Observability;

namespace Meowrathon.Backend.Matchmaking;

/// <summary>
/// Two-player matchmaking: tickets wait in a queue and are paired in arrival order. Every
/// state lives in the database, and a pairing pass claims its tickets in one transaction, so
/// any number of service nodes can take tickets and pair them without pairing one twice.
/// </summary>
public sealed class MatchmakingService(Database database, TitleConfig title, BackendOptions options, BackendMetrics metrics)
{
    /// <summary>A ticket waiting for a partner.</summary>
    public const string Waiting = "WaitingForMatch";
    /// <summary>A ticket that is part of a match.</summary>
    public const string Matched = "Matched";
    /// <summary>A ticket cancelled by its owner, replaced by a newer one, or given up.</summary>
    public const string Canceled = "Canceled";

    /// <summary>Largest attribute object a ticket may carry (JSON text length).</summary>
    public const int MaxAttributesLength = 2048;
    /// <summary>Longest give-up time a ticket may ask for.</summary>
    public const int MaxGiveUpSeconds = 3600;

    private const int PairingBatch = 1000;
    private readonly TimeProvider _time = options.TimeProvider;

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Opens a ticket for the caller. It replaces the caller's earlier tickets in the queue, on every
    /// node at once: waiting ones are cancelled, and a match formed from one is dissolved (both of
    /// its tickets read "Canceled"), so a partner who has not seen the match yet searches again
    /// instead of waiting for a player who has moved on. A player has one live ticket per queue.
    /// </summary>
    public async Task<string> CreateTicketAsync(Session caller, string queue, string entityId, string entityType,
        JsonElement? attributes, long giveUpAfterSeconds, CancellationToken cancellationToken)
    {
        RequireQueue(queue);
        if (entityId != caller.EntityId || entityType != Session.EntityType)
            throw new ApiException(ApiErrorCode.NotAllowed, "A ticket can only be created for your own entity");
        if (attributes is { ValueKind: not JsonValueKind.Object })
            throw ApiException.Invalid("`creator.attributes` must be an object");
        var attributesText = attributes?.GetRawText() ?? "{}";
        if (attributesText.Length > MaxAttributesLength)
            throw ApiException.Invalid($"`creator.attributes` may be at most {MaxAttributesLength} characters of JSON");

        var ticketId = Secrets.NewHexId(16).ToLowerInvariant();
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await database.WriteAsync(async db =>
                {
                    var now = Now;
                    // The caller's ticket creations queue behind one lock on every node.
                    if (db.IsPostgres) await db.ExecuteAsync("SELECT pg_advisory_xact_lock(@k)", ("@k", LockKey("player/" + caller.PlayerId + "/" + queue)));
                    // Waiting tickets first: a pairing pass that holds one is waited for, and then
                    // the next statement, which sees its commit, dissolves the match it made.
                    await db.ExecuteAsync(
                        "UPDATE mm_tickets SET status = @canceled WHERE player_id = @p AND queue_name = @q AND status = @waiting",
                        ("@canceled", Canceled), ("@p", caller.PlayerId), ("@q", queue), ("@waiting", Waiting));
                    await db.ExecuteAsync(
                        """
                        UPDATE mm_tickets SET status = @canceled WHERE status = @matched AND queue_name = @q AND match_id IN
                            (SELECT match_id FROM mm_tickets WHERE player_id = @p AND queue_name = @q AND status = @matched)
                        """, ("@canceled", Canceled), ("@matched", Matched), ("@p", caller.PlayerId), ("@q", queue));
                    return await db.ExecuteAsync(
                        """
                        INSERT INTO mm_tickets (ticket_id, queue_name, player_id, entity_id, entity_type, attributes, status, match_id, created_at, give_up_at)
                        VALUES (@t, @q, @p, @e, @type, @a, @waiting, NULL, @now, @giveUp)
                        """,
                        ("@t", ticketId), ("@q", queue), ("@p", caller.PlayerId), ("@e", entityId), ("@type", entityType),
                        ("@a", attributesText), ("@waiting", Waiting), ("@now", now), ("@giveUp", now + giveUpAfterSeconds * 1000));
                }, cancellationToken);
                break;
            }
            catch (Exception e) when (attempt < 3 && Database.IsUniqueViolation(e))
            {
                // The same player opened a ticket on another node at this very moment; the
                // next round cancels that one in favour of this one.
            }
        }
        if (options.PairOnTicketCreation) await PairAsync(queue, cancellationToken);
        return ticketId;
    }

    /// <summary>The state of one of the caller's tickets; a waiting ticket past its give-up time reads "Canceled".</summary>
    public async Task<TicketView> GetTicketAsync(Session caller, string queue, string ticketId, CancellationToken cancellationToken)
    {
        RequireQueue(queue);
        var ticket = await database.ReadAsync(db => db.QueryFirstAsync(
            "SELECT player_id, status, match_id, give_up_at FROM mm_tickets WHERE ticket_id = @t AND queue_name = @q",
            r => new { Player = r.GetString(0), Status = r.GetString(1), Match = r.IsDBNull(2) ? null : r.GetString(2), GiveUp = r.GetInt64(3) },
            ("@t", ticketId), ("@q", queue)), cancellationToken)
            ?? throw new ApiException(ApiErrorCode.NotFound, "Unknown matchmaking ticket");
        if (ticket.Player != caller.PlayerId)
            throw new ApiException(ApiErrorCode.NotAllowed, "This ticket belongs to another player");
        if (ticket.Status != Waiting || ticket.GiveUp > Now)
            return new TicketView(ticketId, ticket.Status, ticket.Match);

        // Past its give-up time: settle it, unless a pairing pass matched it just now.
        var settled = await database.WriteAsync(async db =>
        {
            await db.ExecuteAsync("UPDATE mm_tickets SET status = @canceled WHERE ticket_id = @t AND status = @waiting",
                ("@canceled", Canceled), ("@t", ticketId), ("@waiting", Waiting));
            return await db.QueryFirstAsync("SELECT status, match_id FROM mm_tickets WHERE ticket_id = @t",
                r => new TicketView(ticketId, r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)), ("@t", ticketId));
        }, cancellationToken);
        return settled!;
    }

    /// <summary>A match the caller is a member of.</summary>
    public async Task<MatchView> GetMatchAsync(Session caller, string queue, string matchId, bool returnMemberAttributes,
        CancellationToken cancellationToken)
    {
        RequireQueue(queue);
        var members = await database.ReadAsync(db => db.QueryAsync(
            "SELECT player_id, entity_id, entity_type, attributes FROM mm_tickets WHERE match_id = @m AND queue_name = @q ORDER BY seq",
            r => (Player: r.GetString(0), Entity: new EntityView(r.GetString(1), r.GetString(2)), Attributes: r.GetString(3)),
            ("@m", matchId), ("@q", queue)), cancellationToken);
        if (members.Count == 0)
            throw new ApiException(ApiErrorCode.NotFound, "Unknown match");
        if (members.All(m => m.Player != caller.PlayerId))
            throw new ApiException(ApiErrorCode.NotAllowed, "Only the members of a match may read it");
        return new MatchView(matchId, members.Select(m => new MemberView(m.Entity,
            returnMemberAttributes ? JsonDocument.Parse(m.Attributes).RootElement.Clone() : null)).ToList());
    }

    /// <summary>Cancels one of the caller's tickets; a ticket already matched or cancelled stays as it is.</summary>
    public async Task CancelTicketAsync(Session caller, string queue, string ticketId, CancellationToken cancellationToken)
    {
        RequireQueue(queue);
        await database.WriteAsync(async db =>
        {
            var owner = await db.ScalarStringAsync("SELECT player_id FROM mm_tickets WHERE ticket_id = @t AND queue_name = @q",
                ("@t", ticketId), ("@q", queue)) ?? throw new ApiException(ApiErrorCode.NotFound, "Unknown matchmaking ticket");
            if (owner != caller.PlayerId)
                throw new ApiException(ApiErrorCode.NotAllowed, "This ticket belongs to another player");
            return await db.ExecuteAsync("UPDATE mm_tickets SET status = @canceled WHERE ticket_id = @t AND status = @waiting",
                ("@canceled", Canceled), ("@t", ticketId), ("@waiting", Waiting));
        }, cancellationToken);
    }

    /// <summary>
    /// Pairs the waiting tickets of a queue in arrival order, two by two, and answers how many
    /// matches were formed. Passes of several nodes queue behind one lock per queue, and each
    /// pass claims tickets only while they are still waiting.
    /// </summary>
    public async Task<int> PairAsync(string queue, CancellationToken cancellationToken = default)
    {
        var formed = 0;
        while (true)
        {
            var (candidates, waited) = await database.WriteAsync(db => PairBatchAsync(db, queue), cancellationToken);
            var pairs = waited.Count / 2;
            if (pairs > 0) metrics.Paired(queue, waited);
            formed += pairs;
            if (candidates < PairingBatch || pairs == 0) return formed;
        }
    }

    // Answers how many tickets were looked at, and how long each paired ticket waited (seconds).
    private async Task<(int Candidates, List<double> Waited)> PairBatchAsync(DbSession db, string queue)
    {
        if (db.IsPostgres)
            await db.ExecuteAsync("SELECT pg_advisory_xact_lock(@k)", ("@k", LockKey(queue)));
        var now = Now;
        var waiting = await db.QueryAsync(
            "SELECT ticket_id, player_id, created_at FROM mm_tickets WHERE queue_name = @q AND status = @waiting AND give_up_at > @now ORDER BY seq LIMIT @n"
            + (db.IsPostgres ? " FOR UPDATE" : ""),
            r => (Ticket: r.GetString(0), Player: r.GetString(1), Created: r.GetInt64(2)),
            ("@q", queue), ("@waiting", Waiting), ("@now", now), ("@n", (long)PairingBatch));

        var tickets = new List<string>();
        var matches = new List<string>();
        var waited = new List<double>();
        var formed = new List<(string MatchId, string First, string Second)>();
        (string Ticket, string Player, long Created)? pending = null;
        foreach (var ticket in waiting)
        {
            if (pending is null || pending.Value.Player == ticket.Player)
            {
                // A player never plays itself; its newer ticket takes the older one's place.
                pending = ticket;
                continue;
            }
            var matchId = MatchIds.New(now);
            tickets.Add(pending.Value.Ticket); matches.Add(matchId);
            tickets.Add(ticket.Ticket); matches.Add(matchId);
            waited.Add((now - pending.Value.Created) / 1000.0);
            waited.Add((now - ticket.Created) / 1000.0);
            formed.Add((matchId, pending.Value.Player, ticket.Player));
            pending = null;
        }
        if (tickets.Count == 0) return (waiting.Count, waited);

        if (db.IsPostgres)
        {
            await db.ExecuteAsync(
                """
                UPDATE mm_tickets SET status = @matched, match_id = u.match_id
                FROM unnest(@tickets, @matches) AS u(ticket_id, match_id)
                WHERE mm_tickets.ticket_id = u.ticket_id AND mm_tickets.status = @waiting
                """, ("@matched", Matched), ("@tickets", tickets.ToArray()), ("@matches", matches.ToArray()), ("@waiting", Waiting));
        }
        else
        {
            await using var update = db.Command(
                "UPDATE mm_tickets SET status = @matched, match_id = @m WHERE ticket_id = @t AND status = @waiting",
                ("@matched", Matched), ("@m", ""), ("@t", ""), ("@waiting", Waiting));
            await update.PrepareAsync();
            for (var i = 0; i < tickets.Count; i++)
            {
                update.Parameters["@m"].Value = matches[i];
                update.Parameters["@t"].Value = tickets[i];
                await update.ExecuteNonQueryAsync();
            }
        }
        // The queue's match is a match the backend knows: its players book it by this id.
        await MatchSeats.OpenQueueMatchesAsync(db, formed, now);
        return (waiting.Count, waited);
    }

    /// <summary>Marks waiting tickets past their give-up time as cancelled.</summary>
    public Task<int> ExpireAsync(CancellationToken cancellationToken = default)
        => database.WriteAsync(db => db.ExecuteAsync(
            "UPDATE mm_tickets SET status = @canceled WHERE status = @waiting AND give_up_at <= @now",
            ("@canceled", Canceled), ("@waiting", Waiting), ("@now", Now)), cancellationToken);

    /// <summary>Forgets settled tickets and their matches after <paramref name="age"/>.</summary>
    public Task<int> ForgetOldAsync(TimeSpan age, CancellationToken cancellationToken = default)
        => database.WriteAsync(db => db.ExecuteAsync(
            "DELETE FROM mm_tickets WHERE status <> @waiting AND created_at < @before",
            ("@waiting", Waiting), ("@before", Now - (long)age.TotalMilliseconds)), cancellationToken);

    private void RequireQueue(string queue)
    {
        if (!title.MatchmakingQueues.Contains(queue))
            throw new ApiException(ApiErrorCode.NotFound, $"Unknown matchmaking queue \"{queue}\"");
    }

    private static long LockKey(string name)
    {
        // FNV-1a: stable across processes and builds, unlike string.GetHashCode.
        var hash = 14695981039346656037UL;
        foreach (var c in "meowrathon-mm:" + name) { hash ^= c; hash *= 1099511628211UL; }
        return (long)hash;
    }

    /// <summary>A ticket as served.</summary>
    public sealed record TicketView(string TicketId, string Status, string? MatchId);

    /// <summary>A match as served.</summary>
    public sealed record MatchView(string MatchId, IReadOnlyList<MemberView> Members);

    /// <summary>One member of a match.</summary>
    public sealed record MemberView(EntityView Entity, JsonElement? Attributes);

    /// <summary>An entity key.</summary>
    public sealed record EntityView(string Id, string Type);
}
