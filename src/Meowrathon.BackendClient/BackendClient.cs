using Meowrathon.Contracts;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Meowrathon.BackendClient;

/// <summary>
/// The game's typed client of the backend service. Each operation comes twice: a callback form
/// that hands exactly one of its two callbacks to the dispatcher (the game passes its
/// main-thread queue, so answers arrive between frames), and an <c>...Async</c> form for tools
/// and tests whose task completes on a pool thread. Neither form throws: every failure,
/// including a dropped connection, a time-out or an unreadable answer, is a <see cref="BackendError"/>.
/// </summary>
public sealed partial class BackendClient : IDisposable
{
    private readonly BackendTransport _transport;
    private readonly HttpClient _http;
    private readonly Action<Action> _dispatcher;
    private readonly BackendClientOptions _options;
    private readonly object _gate = new();
    private string? _sessionTicket;
    private string? _playerId;
    private EntityKey? _entity;

    /// <summary>Creates a client; <paramref name="dispatcher"/> runs each completion where the game wants it.</summary>
    public BackendClient(BackendClientOptions options, Action<Action> dispatcher, HttpMessageHandler? handler = null, ILogger? logger = null)
    {
        _options = options;
        _dispatcher = dispatcher;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = options.BaseUrl;
        // The client's own deadline covers the call; HttpClient's is only a backstop.
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        _http.MaxResponseContentBufferSize = 4 * 1024 * 1024;
        _transport = new BackendTransport(_http, options.Timeout, logger ?? NullLogger.Instance);
    }

    /// <summary>The title id logins send.</summary>
    public string TitleId => _options.TitleId;

    /// <summary>True while the client holds a session ticket that the service has not refused.</summary>
    public bool IsLoggedIn { get { lock (_gate) return _sessionTicket is not null; } }

    /// <summary>The signed-in player's id, or null.</summary>
    public string? PlayerId { get { lock (_gate) return _playerId; } }

    /// <summary>The signed-in player's entity key, or null.</summary>
    public EntityKey? Entity { get { lock (_gate) return _entity; } }

    /// <summary>Forgets the session ticket and the signed-in identity (logout).</summary>
    public void ForgetAllCredentials()
    {
        lock (_gate)
        {
            _sessionTicket = null;
            _playerId = null;
            _entity = null;
        }
    }

    /// <summary>Hands a finished call to the dispatcher, which runs exactly one of the callbacks.</summary>
    public void Deliver<T>(Task<BackendResult<T>> call, Action<T> onSuccess, Action<BackendError> onError)
        => CompletionDispatch.Deliver(_dispatcher, call, onSuccess, onError);

    private async Task<BackendResult<T>> CallAsync<T>(string operation, object body, CancellationToken cancellationToken, string? requestKey = null)
    {
        string? ticket;
        lock (_gate) ticket = _sessionTicket;
        if (ticket is null)
            return BackendResult<T>.Failure(new BackendError(BackendError.NotAuthenticated, "NotAuthenticated", "You are not signed in"));
        var result = await _transport.PostAsync<T>("api/" + operation, body, ticket, cancellationToken, requestKey).ConfigureAwait(false);
        if (result.Error?.Code == BackendError.NotAuthenticated)
        {
            // The service no longer knows this ticket: the session is lost, and IsLoggedIn says so.
            lock (_gate) if (_sessionTicket == ticket) _sessionTicket = null;
        }
        return result;
    }

    private async Task<BackendResult<LoginResult>> LoginAsync(string operation, object body, CancellationToken cancellationToken)
    {
        var result = await _transport.PostAsync<LoginResult>("api/" + operation, body, null, cancellationToken).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            lock (_gate)
            {
                _sessionTicket = result.Value.SessionTicket;
                _playerId = result.Value.PlayerId;
                _entity = result.Value.Entity;
            }
        }
        return result;
    }

    // Parameter and attribute objects go out as JSON, with the member names of their type.
    private static System.Text.Json.JsonElement? ToJson(object? value)
        => value is null ? null : System.Text.Json.JsonSerializer.SerializeToElement(value, BackendTransport.Json);

    /// <summary>Releases the HTTP connection pool.</summary>
    public void Dispose() => _http.Dispose();
}
