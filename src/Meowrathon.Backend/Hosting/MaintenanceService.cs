/*
 * Runs one loop for the life of the node: each timer tick first cancels overdue tickets, then
 * pairs every configured queue, and about once a minute also deletes expired rows. Rounds are
 * awaited one after another, so they never overlap within a node. All lasting state is in the
 * database, which lets several nodes run the same loop.
 */
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Matches;
using Meowrathon.Backend.Matchmaking;
using Meowrathon.Backend.Relays;
using Meowrathon.Backend.Requests;

namespace Meowrathon.Backend.Hosting;

/// <summary>
/// This node's background work: pairing waiting matchmaking tickets (also those taken by other
/// nodes), settling tickets past their give-up time, and forgetting expired tickets, codes and
/// keys, request keys past their lifetime, old match records, and relays whose heartbeat stopped. A failed round is logged and the next one tries again.
/// </summary>
public sealed class MaintenanceService(MatchmakingService matchmaking, Database database, TitleConfig title, BackendOptions options,
    ILogger<MaintenanceService> logger, RelayRegistry relays, KeyedWrites keyedWrites, MatchService matches) : BackgroundService
{
    private static readonly TimeSpan CleanupEvery = TimeSpan.FromMinutes(1);
    /// <summary>
    /// Counted from a ticket's creation, not from when it was matched or cancelled; waiting tickets
    /// are never deleted by age.
    /// </summary>
    private static readonly TimeSpan KeepSettledTickets = TimeSpan.FromHours(1);

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // PeriodicTimer throws on a zero or negative period, so such a setting falls back to one
        // second.
        var interval = options.MatchmakingInterval > TimeSpan.Zero ? options.MatchmakingInterval : TimeSpan.FromSeconds(1);
        using var timer = new PeriodicTimer(interval);
        var nextCleanup = DateTimeOffset.UtcNow;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await matchmaking.ExpireAsync(stoppingToken);
                    foreach (var queue in title.MatchmakingQueues)
                        await matchmaking.PairAsync(queue, stoppingToken);
                    if (DateTimeOffset.UtcNow >= nextCleanup)
                    {
                        // Moved forward before the cleanup runs, so a failing cleanup is retried
                        // after a minute rather than on every tick.
                        nextCleanup = DateTimeOffset.UtcNow + CleanupEvery;
                        await CleanUpAsync(stoppingToken);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Cancellation is not caught here; it leaves the loop and ends quietly in the
                    // outer catch when the node is stopping.
                    logger.LogWarning("Background maintenance round failed: {Message}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task CleanUpAsync(CancellationToken cancellationToken)
    {
        var now = options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
        await database.WriteAsync(async db =>
        {
            await db.ExecuteAsync("DELETE FROM sessions WHERE expires_at <= @now", ("@now", now));
            await db.ExecuteAsync("DELETE FROM signin_codes WHERE expires_at <= @now", ("@now", now));
            return await db.ExecuteAsync("DELETE FROM identity_keys WHERE expires_at <= @now", ("@now", now));
        }, cancellationToken);
        // Each step below writes separately from the deletes above: if one throws, the later ones
        // wait for the next cleanup.
        await matchmaking.ForgetOldAsync(KeepSettledTickets, cancellationToken);
        await relays.ForgetSilentAsync(cancellationToken);
        await keyedWrites.ForgetExpiredAsync(cancellationToken);
        await matches.ForgetOldAsync(cancellationToken);
    }
}
