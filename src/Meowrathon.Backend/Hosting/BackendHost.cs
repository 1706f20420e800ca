using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Accounts.Names;
using Meowrathon.Backend.Admin;
using Meowrathon.Backend.Api;
using Meowrathon.Backend.Data;
using Meowrathon.Backend.Economy;
using Meowrathon.Backend.Functions;
using Meowrathon.Backend.Matches;
using Meowrathon.Backend.Matchmaking;
using Meowrathon.Backend.Observability;
using Meowrathon.Backend.Relays;
using Meowrathon.Backend.Requests;
using Meowrathon.Backend.StandIns;
using Meowrathon.Backend.Statistics;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Meowrathon.Backend.Hosting;

/// <summary>
/// Builds and starts a service node. The standalone executable and a process that hosts the
/// service in itself (the game's embedded default) go through the same <see cref="Build"/>
/// and <see cref="PrepareAsync"/>.
/// </summary>
public static class BackendHost
{
    /// <summary>Command-line switches of the executable and the settings they set.</summary>
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--provider"] = "Backend:Provider",
        ["--database"] = "Backend:Database",
        ["--data"] = "Backend:DataFolder",
        ["--title-config"] = "Backend:TitleConfigPath",
        ["--store-key"] = "Backend:StoreKeyPath",
        ["--relay-key"] = "Backend:RelayKey",
        ["--log-format"] = "Backend:LogFormat",
        ["--metrics"] = "Backend:Metrics",
        ["--trusted-proxies"] = "Backend:TrustedProxies",
        ["--store-public-key"] = "Backend:StorePublicKeyPath",
        ["--stand-ins"] = "Backend:StandIns",
    };

    /// <summary>Starts a node in this process and answers once it listens.</summary>
    public static async Task<BackendInstance> StartAsync(BackendOptions options, CancellationToken cancellationToken = default,
        ILoggerFactory? loggerFactory = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // A hosting process hands over every setting in the options: no files or environment are read.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.Logging.ClearProviders();
        if (loggerFactory is not null) builder.Services.AddSingleton(loggerFactory);
        else builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        var app = Build(builder, options);
        try
        {
            await PrepareAsync(app, cancellationToken);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BackendInstance(app, address.TrimEnd('/'));
    }

    /// <summary>Reads the node's options from configuration (the "Backend" section and --urls).</summary>
    public static BackendOptions ReadOptions(IConfiguration configuration)
    {
        var options = new BackendOptions();
        configuration.GetSection("Backend").Bind(options);
        if (configuration["urls"] is { Length: > 0 } urls) options.Urls = urls;
        return options;
    }

    /// <summary>Sets up the executable's console log in the configured format (a hosting process brings its own).</summary>
    public static void ConfigureLogging(WebApplicationBuilder builder, BackendOptions options)
    {
        if (options.LogFormat != LogFormat.Json) return;
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
            o.JsonWriterOptions = new System.Text.Json.JsonWriterOptions { Indented = false };
        });
    }

    /// <summary>Registers the services and routes of a node on a builder.</summary>
    public static WebApplication Build(WebApplicationBuilder builder, BackendOptions options)
    {
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Our own reader refuses bodies over 64 KiB. Kestrel's hard limit sits higher so that a
            // slightly oversized body is drained and answered with 413 instead of a reset connection.
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
        });
        var title = TitleConfig.Load(options.TitleConfigPath);

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton(title);
        services.AddSingleton(sp => new Database(options.Provider, options.ResolveConnectionString(), sp.GetRequiredService<ILogger<Database>>()));
        services.AddSingleton<CallerRateLimiter>();
        services.AddSingleton<LoginLimits>();
        services.AddSingleton<SessionService>();
        services.AddSingleton<SignInCodes>();
        services.AddSingleton(_ => NameSkeleton.Load());
        services.AddSingleton<DisplayNames>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<PlayerDataService>();
        services.AddSingleton<EconomyService>();
        services.AddSingleton<StoreKeys>();
        services.AddSingleton<PlatformStore>();
        services.AddSingleton<ReceiptValidator>();
        services.AddSingleton<StatisticsService>();
        services.AddSingleton<MatchBookingFunctions>();
        services.AddSingleton<IdentityKeyFunctions>();
        services.AddSingleton<SkinFunctions>();
        services.AddSingleton<ServerFunctions>();
        services.AddSingleton<MatchmakingService>();
        services.AddSingleton<KeyedWrites>();
        services.AddSingleton<MatchService>();
        services.AddHostedService<MaintenanceService>();
        services.AddSingleton<RelayKey>();
        services.AddSingleton<RelayRegistry>();
        services.Configure<HostOptions>(o => o.ShutdownTimeout = options.ShutdownTimeout);
        services.AddBackendApi();
        services.AddTrustedProxies(options.TrustedProxies);
        services.AddBackendHealth();
        services.AddBackendMetrics(options);
        services.AddBackendOpenApi();

        var app = builder.Build();
        if (!string.IsNullOrWhiteSpace(options.TrustedProxies)) app.UseForwardedHeaders();
        app.UseBackendApi();
        app.MapHealthApi();
        app.MapOpenApi(OpenApiSetup.Route);
        app.MapBackendMetrics(options);
        app.MapAccountApi();
        app.MapEconomyApi();
        app.MapFunctionsApi();
        app.MapMatchmakingApi();
        app.MapMatchApi();
        if (options.ServesStandIns) app.MapStandInApi();
        app.MapRelayApi();
        app.MapFallback((HttpContext http, ApiErrors errors) => errors.WriteAsync(http, ApiErrorCode.NotFound, "There is no such operation"))
            .ExcludeFromDescription();
        return app;
    }

    /// <summary>
    /// Work before a node takes requests: creates or migrates the schema, loads the store keys
    /// and marks the configured administrators. Safe to repeat at every start.
    /// </summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken cancellationToken = default)
    {
        var services = app.Services;
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Meowrathon.Backend");
        await Schema.MigrateAsync(services.GetRequiredService<Database>(), logger, cancellationToken);
        StandInNotice.Log(services.GetRequiredService<BackendOptions>(), logger);
        await services.GetRequiredService<StoreKeys>().LoadAsync(services.GetRequiredService<BackendOptions>(),
            services.GetRequiredService<Database>(), logger, cancellationToken);
        var data = services.GetRequiredService<PlayerDataService>();
        foreach (var playerId in services.GetRequiredService<TitleConfig>().Administrators)
            if (!await data.SetReadOnlyAsync(playerId, AdminCommand.AdminKey, "true", cancellationToken))
                logger.LogWarning("Administrator {PlayerId} of the title configuration has no account", playerId);
    }
}
