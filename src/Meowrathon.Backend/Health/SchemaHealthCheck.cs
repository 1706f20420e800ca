/*
 * Compares the schema version stored in the database with the one this node's code expects, and
 * reports a mismatch or a failed read as unhealthy.
 */
using Meowrathon.Backend.Data;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Meowrathon.Backend.Health;

/// <summary>The database's schema is the one this node was built for.</summary>
internal sealed class SchemaHealthCheck(Database database) : IHealthCheck
{
    public const string Name = "schema";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            var version = await Schema.CurrentVersionAsync(database, cancellationToken);
            // Only an exact match passes: if the node needs version 5, a database at 4 or at 6 is
            // unhealthy.
            return version == Schema.LatestVersion
                ? HealthCheckResult.Healthy($"The schema is at version {version}")
                : HealthCheckResult.Unhealthy($"The schema is at version {version}; this node needs version {Schema.LatestVersion}");
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            // Cancellation requested through the caller's token skips this handler and propagates;
            // any other cancellation, such as an inner timeout, counts as a failed read.
            return HealthCheckResult.Unhealthy("The schema version could not be read", e);
        }
    }
}
