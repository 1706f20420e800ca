using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;

namespace Meowrathon.Relay.Hosting;

/// <summary>
/// The relay as a process: the relay for the host's lifetime (a SIGTERM stops it gracefully),
/// logs as text or JSON lines, metrics in Prometheus text when a metrics address is given, and
/// heartbeats to the backend when one is given.
/// </summary>
public static class RelayApp
{
    /// <summary>Builds the host; <paramref name="logging"/> may add log providers (tests).</summary>
    public static IHost Build(RelaySettings settings, Action<ILoggingBuilder>? logging = null)
    {
        if (settings.MetricsUrl == null)
        {
            var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
            Configure(builder, settings, logging);
            return builder.Build();
        }

        var web = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        web.WebHost.UseUrls(settings.MetricsUrl.GetLeftPart(UriPartial.Authority));
        Configure(web, settings, logging);
        web.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(RelayMetrics.MeterName, "System.Runtime")
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        var app = web.Build();
        app.MapPrometheusScrapingEndpoint();

        // The metrics are observed from the relay's counters; resolving them once registers the instruments.
        app.Services.GetRequiredService<RelayMetrics>();
        return app;
    }

    private static void Configure(IHostApplicationBuilder builder, RelaySettings settings, Action<ILoggingBuilder>? logging)
    {
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        if (settings.LogFormat == RelayLogFormat.Json)
        {
            builder.Logging.AddJsonConsole(o =>
            {
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
        }

        logging?.Invoke(builder.Logging);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(s => new RelayServer(settings.Relay, s.GetRequiredService<ILogger<RelayServer>>()));
        builder.Services.AddSingleton<RelayMetrics>();
        builder.Services.AddHostedService<RelayService>();
        if (settings.Backend != null)
        {
            builder.Services.AddHostedService<RelayHeartbeat>();
        }

        // Stopping tells every host right away; nothing of the relay needs long.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
    }
}
