using Microsoft.Extensions.Hosting;

namespace Meowrathon.Relay.Hosting;

/// <summary>Runs the relay for the host's lifetime: starts it with the host and stops it gracefully (telling its hosts) with it.</summary>
internal sealed class RelayService : IHostedService
{
    private readonly RelayServer _relay;

    public RelayService(RelayServer relay) => _relay = relay;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _relay.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _relay.Stop();
        return Task.CompletedTask;
    }
}
