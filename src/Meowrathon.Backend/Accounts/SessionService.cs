using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;

namespace Meowrathon.Backend.Accounts;

/// <summary>Issues session tickets at login and resolves them on every call.</summary>
public sealed class SessionService(Database database, BackendOptions options)
{
    private readonly TimeProvider _time = options.TimeProvider;

    /// <summary>Issues a new ticket for the player inside the login's transaction.</summary>
    public async Task<string> CreateAsync(DbSession db, string playerId)
    {
        var ticket = Secrets.NewToken();
        var expires = _time.GetUtcNow().Add(options.SessionLifetime).ToUnixTimeMilliseconds();
        await db.ExecuteAsync("INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@h, @p, @e)",
            ("@h", Secrets.Hash(ticket)), ("@p", playerId), ("@e", expires));
        return ticket;
    }

    /// <summary>The caller a ticket belongs to, or null when it is unknown or expired.</summary>
    public async Task<Session?> ResolveAsync(string ticket, CancellationToken cancellationToken)
    {
        if (ticket.Length is < 16 or > 128) return null;
        var hash = Secrets.Hash(ticket);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        return await database.ReadAsync(db => db.QueryFirstAsync(
            """
            SELECT s.player_id, p.entity_id FROM sessions s JOIN players p ON p.player_id = s.player_id
            WHERE s.ticket_hash = @h AND s.expires_at > @now
            """,
            r => new Session(r.GetString(0), r.GetString(1)), ("@h", hash), ("@now", now)), cancellationToken);
    }
}
