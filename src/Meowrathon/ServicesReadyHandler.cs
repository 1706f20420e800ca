namespace Meowrathon;

/// <summary>
/// The HTTP transport of the backend clients: a call made while the services are still being found or started
/// waits for that to finish, then goes out as usual (and fails as usual when no backend answers).
/// </summary>
internal sealed class ServicesReadyHandler(Task ready) : DelegatingHandler(new SocketsHttpHandler())
{
    /// <inheritdoc />
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!ready.IsCompleted)
        {
            await ready.WaitAsync(cancellationToken).ConfigureAwait(false);
        }

        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    /// <inheritdoc />
    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        ready.Wait(cancellationToken);
        return base.Send(request, cancellationToken);
    }
}
