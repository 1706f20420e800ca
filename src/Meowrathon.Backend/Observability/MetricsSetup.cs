using Meowrathon.Backend.Hosting;
using OpenTelemetry.Metrics;

namespace Meowrathon.Backend.Observability;

/// <summary>
/// Metrics on OpenTelemetry: ASP.NET Core's and the .NET runtime's instruments and our own,
/// served in the Prometheus text format at <c>GET /metrics</c> when <see cref="BackendOptions.Metrics"/> is on.
/// </summary>
public static class MetricsSetup
{
    /// <summary>The route Prometheus scrapes.</summary>
    public const string Route = "/metrics";

    /// <summary>Registers the instruments, and the exporter when metrics are on.</summary>
    public static IServiceCollection AddBackendMetrics(this IServiceCollection services, BackendOptions options)
    {
        services.AddSingleton<BackendMetrics>();
        if (!options.Metrics) return services;
        services.AddHostedService<TicketsWaitingSampler>();
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddRuntimeInstrumentation()
            .AddMeter(BackendMetrics.MeterName)
            // Recorded on every buffer rent and every route match: cost on the hottest paths that
            // tells an operator nothing the request durations do not.
            .AddView("aspnetcore.memory_pool.*", MetricStreamConfiguration.Drop)
            .AddView("aspnetcore.routing.match_attempts", MetricStreamConfiguration.Drop)
            .AddPrometheusExporter());
        return services;
    }

    /// <summary>Maps the scrape route when metrics are on.</summary>
    public static IEndpointRouteBuilder MapBackendMetrics(this IEndpointRouteBuilder app, BackendOptions options)
    {
        if (options.Metrics) app.MapPrometheusScrapingEndpoint(Route);
        return app;
    }
}
