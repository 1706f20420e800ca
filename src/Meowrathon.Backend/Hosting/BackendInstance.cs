namespace Meowrathon.Backend.Hosting;

/// <summary>A running service node hosted in this process.</summary>
public sealed class BackendInstance : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal BackendInstance(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Where the node listens, for example "http://127.0.0.1:5080" (no trailing slash).</summary>
    public string BaseUrl { get; }

    /// <summary>The node's services, for tools that drive it from inside (benchmarks, tests).</summary>
    public IServiceProvider Services => _app.Services;

    /// <summary>Stops listening and lets running requests finish.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    /// <summary>Stops the node and releases its database connections.</summary>
    public async ValueTask DisposeAsync()
    {
        try { await _app.StopAsync(); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }
}
