/*
 * Starts a backend and a relay that a benchmark's runs share, hands out their addresses and stops
 * both on disposal.
 */
using Meowrathon.Backend.Hosting;
using Meowrathon.Relay;
using Microsoft.Extensions.Logging.Abstractions;

namespace Meowrathon.Bench.Shipping;

/// <summary>A backend and a relay running before the program starts, as an operator's would.</summary>
internal sealed class RunningServices : IDisposable
{
    private readonly BackendInstance _backend;
    private readonly RelayServer _relay;

    private RunningServices(BackendInstance backend, RelayServer relay)
    {
        _backend = backend;
        _relay = relay;
    }

    /// <summary>
    /// Both services were started on port 0, so the ports the system chose are read back from them
    /// here.
    /// </summary>
    public ServiceAddresses Addresses => new(_backend.BaseUrl, $"127.0.0.1:{_relay.Port}");

    /// <summary>
    /// Returns once both are started; the caller owns the result and must dispose it.
    /// </summary>
    public static RunningServices Start(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var backend = BackendHost.StartAsync(new BackendOptions { Urls = "http://127.0.0.1:0", DataFolder = dataFolder, Metrics = false }).GetAwaiter().GetResult();
        var relay = new RelayServer(new RelayOptions { Port = 0, BindAddress = "127.0.0.1", PublicAddress = "127.0.0.1" }, NullLogger<RelayServer>.Instance);
        relay.Start();
        return new RunningServices(backend, relay);
    }

    public void Dispose()
    {
        _relay.Dispose();
        // Blocks until the backend has stopped, so the caller can delete the data folder
        // afterwards.
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
