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
    private readonly Task<EmbeddedServices?> _embedded;
    private readonly ServicesReadyHandler _transport;

    private ServiceConnection(Uri backendUrl, Endpoint relay, Task<EmbeddedServices?> embedded, Runtime runtime)
    {
        BackendUrl = backendUrl;
        Relay = relay;
        _embedded = embedded;
        _loggers = EngineLogBridge.Factory(runtime.Log);
        _transport = new ServicesReadyHandler(embedded);
        var clientOptions = new BackendClientOptions { BaseUrl = backendUrl };
        Backend = new Client(clientOptions, runtime.MainThread.Post, _transport, _loggers.CreateLogger<Client>());
        Platform = new PlatformServicesClient(clientOptions, runtime.MainThread.Post, _transport, _loggers.CreateLogger<PlatformServicesClient>());
    }

    /// <summary>The backend's address.</summary>
    public Uri BackendUrl { get; }

    /// <summary>The relay's control endpoint.</summary>
    public Endpoint Relay { get; }

    /// <summary>The backend client.</summary>
    public Client Backend { get; }

    /// <summary>The platform stand-ins' client.</summary>
    public PlatformServicesClient Platform { get; }

    /// <summary>
    /// Makes the clients of the services for <paramref name="options"/>, answering on <paramref name="runtime"/>'s main
    /// thread, and finds or starts the services meanwhile: that takes the better part of a second, in which the window
    /// opens and the menu is built. The clients' calls wait for it.
    /// </summary>
    public static ServiceConnection Open(ProgramOptions options, Runtime runtime, string dataRoot)
    {
        var log = runtime.Log;
        var relay = options.Relay ?? Configured(RelayVariable, log, ParseRelay) ?? DefaultRelay;
        if (options.BackendUrl is { } chosen)
        {
            return new ServiceConnection(chosen, relay, Task.FromResult<EmbeddedServices?>(null), runtime);
        }

        var url = Configured(BackendVariable, log, ParseUrl) ?? DefaultBackend;
        bool startRelay = options.Relay == null && IsLoopback(relay.Host);
        var embedded = Task.Run(() => FindOrStart(url, relay.Port, startRelay, Path.Combine(dataRoot, "backend"), log));
        return new ServiceConnection(url, relay, embedded, runtime);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Backend.Dispose();
        Platform.Dispose();
        _transport.Dispose();
        // A run that ends at once still lets the services finish starting, so they close cleanly.
        if (_embedded.Wait(TimeSpan.FromSeconds(30)))
        {
            _embedded.Result?.Dispose();
        }

        _loggers.Dispose();
    }

    private static EmbeddedServices? FindOrStart(Uri url, int relayPort, bool startRelay, string dataFolder, EngineLog log)
    {
        if (IsHealthy(url))
        {
            log.Info($"Using the backend at {url}");
            return null;
        }

        if (!IsLoopback(url.Host))
        {
            log.Error($"The backend at {url} does not answer.");
            return null;
        }

        log.Info($"No backend answers at {url}; starting the backend and the relay in this process.");
        try
        {
            var embedded = EmbeddedServices.Start(url, startBackend: true, relayPort, startRelay, dataFolder, log);
            if (embedded.Backend == null && !IsHealthy(url))
            {
                log.Error($"No backend at {url}, and none could be started here: the game plays without its server.");
            }

            return embedded;
        }
        catch (Exception e)
        {
            // Off the main thread nobody else would see it; the game goes on and its calls fail as with no server.
            log.Exception(e);
            return null;
        }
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
