using System.Net.Sockets;
using Meowrathon.Backend.Hosting;
using Meowrathon.Engine;
using Meowrathon.Relay;
using Microsoft.Extensions.Logging;

namespace Meowrathon;

/// <summary>
/// The backend and the relay hosted inside the game process on loopback, for a game on one machine with
/// nothing else running: the backend keeps its SQLite file in the user's data folder. A second game
/// process finds them at the same addresses and uses them.
/// </summary>
internal sealed class EmbeddedServices : IDisposable
{
    private readonly ILoggerFactory _loggers;
    private BackendInstance? _backend;
    private RelayServer? _relay;

    private EmbeddedServices(ILoggerFactory loggers) => _loggers = loggers;

    /// <summary>The backend hosted here, or null when another process serves it.</summary>
    public BackendInstance? Backend => _backend;

    /// <summary>
    /// Starts the backend at <paramref name="backendUrl"/> (a loopback address) unless <paramref name="startBackend"/>
    /// is false, and the relay on <paramref name="relayPort"/> of loopback unless <paramref name="startRelay"/> is false.
    /// A port another process already holds is left to that process.
    /// </summary>
    public static EmbeddedServices Start(Uri backendUrl, bool startBackend, int relayPort, bool startRelay, string dataFolder, EngineLog log)
    {
        var services = new EmbeddedServices(EngineLogBridge.Factory(log));
        if (startBackend)
        {
            services.StartBackend(backendUrl, dataFolder, log);
        }

        if (startRelay)
        {
            services.StartRelay(relayPort, log);
        }

        return services;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _relay?.Dispose();
        if (_backend != null)
        {
            // The frame loop has ended; nothing is waiting on the main thread for this to finish.
            Task.Run(async () => await _backend.DisposeAsync()).Wait(TimeSpan.FromSeconds(5));
        }

        _loggers.Dispose();
    }

    private void StartBackend(Uri url, string dataFolder, EngineLog log)
    {
        var options = new BackendOptions
        {
            Urls = url.GetLeftPart(UriPartial.Authority),
            DataFolder = dataFolder,
            // The game on one machine signs in and buys through the stand-ins.
            StandIns = OnOff.On,
            // Metrics are for operators scraping their nodes; a game's own backend has no one to read them.
            Metrics = false,
        };
        try
        {
            Directory.CreateDirectory(dataFolder);
            _backend = Task.Run(() => BackendHost.StartAsync(options, CancellationToken.None, _loggers)).GetAwaiter().GetResult();
            log.Info($"Started the embedded backend at {_backend.BaseUrl} (data in {dataFolder})");
        }
        catch (IOException e)
        {
            // Most likely another game process won the race for the port; the caller checks for it again.
            log.Warning($"The embedded backend could not start at {options.Urls}: {e.Message}");
        }
    }

    private void StartRelay(int port, EngineLog log)
    {
        var relay = new RelayServer(
            new RelayOptions { Port = port, BindAddress = "127.0.0.1", PublicAddress = "127.0.0.1" },
            _loggers.CreateLogger<RelayServer>());
        try
        {
            relay.Start();
            _relay = relay;
            log.Info($"Started the embedded relay on 127.0.0.1:{relay.Port}");
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            relay.Dispose();
            log.Info($"A relay already listens on 127.0.0.1:{port}; using it.");
        }
    }
}
