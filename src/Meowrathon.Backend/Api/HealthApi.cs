using Meowrathon.Backend.Data;
using Meowrathon.Backend.Health;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Report = Meowrathon.Contracts.HealthReport;

namespace Meowrathon.Backend.Api;

/// <summary>
/// Health for load balancers and orchestrators: <c>/health/live</c> (the process answers),
/// <c>/health/ready</c> (the database answers and its schema is current) and <c>/health</c>
/// (the database answers; the game asks it to find a running service).
/// </summary>
public static class HealthApi
{
    private const string ReadyTag = "ready";

    /// <summary>Registers the checks.</summary>
    public static IServiceCollection AddBackendHealth(this IServiceCollection services)
    {
        services.AddHealthChecks()
            .AddCheck<DatabaseHealthCheck>(DatabaseHealthCheck.Name, tags: [ReadyTag], timeout: TimeSpan.FromSeconds(5))
            .AddCheck<SchemaHealthCheck>(SchemaHealthCheck.Name, tags: [ReadyTag], timeout: TimeSpan.FromSeconds(5));
        return services;
    }

    /// <summary>Maps the health routes.</summary>
    public static IEndpointRouteBuilder MapHealthApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/health", Health).WithTags("Health");
        app.MapGet("/health/live", Live).WithTags("Health");
        app.MapGet("/health/ready", Ready).WithTags("Health");
        return app;
    }

    // The game (and many a load balancer) asks this often: one query, none of the checks' bookkeeping.
    private static async Task<Results<Ok<ServiceStatus>, JsonHttpResult<ServiceStatus>>> Health(Database database, CancellationToken aborted)
    {
        bool usable;
        try { usable = await database.ReadAsync(db => db.ScalarLongAsync("SELECT 1"), aborted) == 1; }
        catch (Exception e) when (e is not OperationCanceledException) { usable = false; }
        return usable ? TypedResults.Ok(new ServiceStatus("ok")) : TypedResults.Json(new ServiceStatus("unavailable"), statusCode: 503);
    }

    private static Ok<Report> Live() => TypedResults.Ok(new Report(nameof(HealthStatus.Healthy), []));

    private static async Task<Results<Ok<Report>, JsonHttpResult<Report>>> Ready(HealthCheckService checks, CancellationToken aborted)
    {
        var report = await checks.CheckHealthAsync(c => c.Tags.Contains(ReadyTag), aborted);
        var answer = new Report(report.Status.ToString(),
            report.Entries.ToDictionary(e => e.Key, e => new HealthCheckReport(e.Value.Status.ToString(), e.Value.Description)));
        return report.Status == HealthStatus.Healthy ? TypedResults.Ok(answer) : TypedResults.Json(answer, statusCode: 503);
    }
}
