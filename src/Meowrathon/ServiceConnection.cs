using System.Net;
using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Microsoft.Extensions.Logging;
using Client = Meowrathon.BackendClient.BackendClient;

namespace Meowrathon;

/// <summary>
/// Where this run finds its backend and relay, and the clients that talk to them. Without --backend the
/// configured address is asked first; when nothing answers there the services start inside this process.
/// </summary>
internal sealed class ServiceConnection : IDisposable
{
    /// <summary>Environment variable naming the configured backend address.</summary>
    public const string BackendVariable = "MEOW_BACKEND_URL";

    /// <summary>Environment variable naming the configured relay (HOST:PORT).</summary>
    public const string RelayVariable = "MEOW_RELAY";

    /// <summary>The backend address used when none is configured.</summary>
    public static readonly Uri DefaultBackend = new("http://127.0.0.1:5080/");

    /// <summary>The relay used when none is configured.</summary>
    public static readonly Endpoint DefaultRelay = new("127.0.0.1", 7777);

    private readonly ILoggerFactory _loggers;

    private ServiceConnection(Uri backendUrl, Endpoint relay, EmbeddedServices? embedded, Runtime runtime)
    {
        BackendUrl = backendUrl;
        Relay = relay;
        Embedded = embedded;
        _loggers = EngineLogBridge.Factory(runtime.Log);
        var clientOptions = new BackendClientOptions { BaseUrl = backendUrl };
        Backend = new Client(clientOptions, runtime.MainThread.Post, logger: _loggers.CreateLogger<Client>());
        Platform = new PlatformServicesClient(clientOptions, runtime.MainThread.Post, logger: _loggers.CreateLogger<PlatformServicesClient>());
    }

    /// <summary>The backend's address.</summary>
    public Uri BackendUrl { get; }

    /// <summary>The relay's control endpoint.</summary>
    public Endpoint Relay { get; }

    /// <summary>The services this process hosts itself, if any.</summary>
    public EmbeddedServices? Embedded { get; }

    /// <summary>The backend client.</summary>
    public Client Backend { get; }

    /// <summary>The platform stand-ins' client.</summary>
    public PlatformServicesClient Platform { get; }

    /// <summary>Finds or starts the services for <paramref name="options"/>, with clients that answer on <paramref name="runtime"/>'s main thread.</summary>
    public static ServiceConnection Open(ProgramOptions options, Runtime runtime, string dataRoot)
    {
        var log = runtime.Log;
        var relay = options.Relay ?? Configured(RelayVariable, log, ParseRelay) ?? DefaultRelay;
        if (options.BackendUrl is { } chosen)
        {
            return new ServiceConnection(chosen, relay, null, runtime);
        }

        var url = Configured(BackendVariable, log, ParseUrl) ?? DefaultBackend;
        EmbeddedServices? embedded = null;
        if (IsHealthy(url))
        {
            log.Info($"Using the backend at {url}");
        }
        else if (IsLoopback(url.Host))
        {
            log.Info($"No backend answers at {url}; starting the backend and the relay in this process.");
            embedded = EmbeddedServices.Start(url, startBackend: true, relay.Port, startRelay: options.Relay == null && IsLoopback(relay.Host), Path.Combine(dataRoot, "backend"), log);
            if (embedded.Backend == null && !IsHealthy(url))
            {
                log.Error($"No backend at {url}, and none could be started here: the game plays without its server.");
            }
        }
        else
        {
            log.Error($"The backend at {url} does not answer.");
        }

        return new ServiceConnection(url, relay, embedded, runtime);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Backend.Dispose();
        Platform.Dispose();
        Embedded?.Dispose();
        _loggers.Dispose();
    }

    private static bool IsHealthy(Uri backend)
    {
        using var http = new HttpClient { BaseAddress = backend, Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var answer = http.GetAsync("health").GetAwaiter().GetResult();
            return answer.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static bool IsLoopback(string host)
        => host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    private static T? Configured<T>(string variable, EngineLog log, Func<string, T?> parse)
        where T : class
    {
        string? text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var value = parse(text);
        if (value == null)
        {
            log.Warning($"{variable} holds '{text}', which is not usable; the default is used.");
        }

        return value;
    }

    private static Uri? ParseUrl(string text)
        => ProgramOptions.TryParse(["--backend", text], out var o, out _) ? o.BackendUrl : null;

    private static Endpoint? ParseRelay(string text)
        => ProgramOptions.TryParse(["--relay", text], out var o, out _) ? o.Relay : null;
}
