/*
 * A single background loop has CountAsync build one total per configured queue and hands the
 * finished list to BackendMetrics, which holds it until the gauge is next observed. The gauge
 * therefore lags the database by up to about one period, or longer while counting fails.
 */
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.Matchmaking;

namespace Meowrathon.Backend.Observability;

/// <summary>
/// Counts the tickets waiting in the database every few seconds for the tickets-waiting gauge, so
/// that a scrape never waits on the database. Runs only while metrics are served.
/// </summary>
internal sealed class TicketsWaitingSampler(Database database, TitleConfig title, BackendOptions options, BackendMetrics metrics,
    ILogger<TicketsWaitingSampler> logger) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            // Counting comes before the first wait, so the gauge has values without a five-second
            // gap at startup.
            do
            {
                // A failed count leaves the previous list published and the loop running;
                // cancellation passes through to end it.
                try { metrics.TicketsWaiting(await CountAsync(stoppingToken)); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogDebug("Counting waiting tickets failed: {Message}", e.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task<IReadOnlyList<(string Queue, long Count)>> CountAsync(CancellationToken cancellationToken)
    {
        var now = options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();
        // A ticket still marked waiting is left out once its give_up_at has been reached.
        var counts = await database.ReadAsync(db => db.QueryAsync(
            "SELECT queue_name, COUNT(*) FROM mm_tickets WHERE status = @waiting AND give_up_at > @now GROUP BY queue_name",
            r => (Queue: r.GetString(0), Count: r.GetInt64(1)), ("@waiting", MatchmakingService.Waiting), ("@now", now)), cancellationToken);
        // GROUP BY returns no row for an empty queue; FirstOrDefault then yields a default tuple,
        // so that queue reports 0 instead of vanishing. Rows of queues not in the title config are
        // dropped.
        return title.MatchmakingQueues.Select(q => (q, counts.FirstOrDefault(c => c.Queue == q).Count)).ToList();
    }
}
