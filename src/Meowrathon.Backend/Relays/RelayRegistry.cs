using Meowrathon.Backend.Data;
using Meowrathon.Backend.Hosting;
using Meowrathon.Contracts;

namespace Meowrathon.Backend.Relays;

/// <summary>
/// The relays that announce themselves with heartbeats, kept in the database so that every node
/// sees every relay. A relay whose last heartbeat is older than three heartbeat periods is not
/// offered, and maintenance forgets it.
/// </summary>
public sealed class RelayRegistry(Database database, BackendOptions options)
{
    /// <summary>How often a relay is told to send its heartbeat.</summary>
    public int HeartbeatSeconds => Math.Max(1, options.RelayHeartbeatSeconds);

    private long Now => options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

    // A relay counts as live for three heartbeat periods after its last heartbeat.
    private long LiveSince => Now - 3L * HeartbeatSeconds * 1000;

    /// <summary>Records a heartbeat; a stopping relay is forgotten at once.</summary>
    public Task HeartbeatAsync(RelayHeartbeat heartbeat, CancellationToken cancellationToken)
        => database.WriteAsync(async db =>
        {
            if (heartbeat.Stopping == true)
                return await db.ExecuteAsync("DELETE FROM relays WHERE relay_id = @id", ("@id", heartbeat.RelayId));
            return await db.ExecuteAsync(
                """
                INSERT INTO relays (relay_id, address, port, allocations, sessions, max_allocations, last_seen)
                VALUES (@id, @address, @port, @allocations, @sessions, @max, @now)
                ON CONFLICT (relay_id) DO UPDATE SET address = excluded.address, port = excluded.port, allocations = excluded.allocations,
                    sessions = excluded.sessions, max_allocations = excluded.max_allocations, last_seen = excluded.last_seen
                """,
                ("@id", heartbeat.RelayId), ("@address", heartbeat.Address), ("@port", (long)heartbeat.Port!.Value),
                ("@allocations", (long)heartbeat.Allocations!.Value), ("@sessions", (long)heartbeat.Sessions!.Value),
                ("@max", (long)heartbeat.MaxAllocations!.Value), ("@now", Now));
        }, cancellationToken);

    /// <summary>
    /// The live relay with the lowest share of its ceiling in use (ties: fewest allocations, then
    /// relay id), or null when none is live with room. The pick counts as one more allocation until
    /// the relay's next heartbeat tells the true number, so hosts asking at once spread out.
    /// </summary>
    public Task<RelayAssignment?> AssignAsync(CancellationToken cancellationToken)
        => database.WriteAsync(async db =>
        {
            var pick = await db.QueryFirstAsync(
                """
                SELECT relay_id, address, port FROM relays
                WHERE last_seen >= @live AND allocations < max_allocations
                ORDER BY allocations * 1.0 / max_allocations, allocations, relay_id
                LIMIT 1
                """ + (db.IsPostgres ? " FOR UPDATE" : ""),
                r => (Id: r.GetString(0), Address: r.GetString(1), Port: r.GetInt64(2)), ("@live", LiveSince));
            if (pick.Id is null) return null;
            await db.ExecuteAsync("UPDATE relays SET allocations = allocations + 1 WHERE relay_id = @id", ("@id", pick.Id));
            return new RelayAssignment(pick.Address, (int)pick.Port);
        }, cancellationToken);

    /// <summary>Forgets relays whose heartbeat stopped.</summary>
    public Task<int> ForgetSilentAsync(CancellationToken cancellationToken)
        => database.WriteAsync(db => db.ExecuteAsync("DELETE FROM relays WHERE last_seen < @live", ("@live", LiveSince)), cancellationToken);
}
