using Meowrathon.Backend.Data;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Meowrathon.Backend.Health;

/// <summary>The database answers a query.</summary>
internal sealed class DatabaseHealthCheck(Database database) : IHealthCheck
{
    public const string Name = "database";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            return await database.ReadAsync(db => db.ScalarLongAsync("SELECT 1"), cancellationToken) == 1
                ? HealthCheckResult.Healthy("The database answers")
                : HealthCheckResult.Unhealthy("The database gave a wrong answer");
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // The exception's text may name hosts or files; operators find it in the log.
            return HealthCheckResult.Unhealthy("The database does not answer", e);
        }
    }
}
