using Meowrathon.Backend.Accounts;
using Microsoft.AspNetCore.Http;

namespace Meowrathon.Backend.Api;

/// <summary>One call of an operation: its body, its caller (for operations behind a ticket) and the request.</summary>
public sealed class ApiCall(HttpContext http, RequestBody body, Session? caller)
{
    /// <summary>The HTTP request.</summary>
    public HttpContext Http { get; } = http;

    /// <summary>The JSON object sent.</summary>
    public RequestBody Body { get; } = body;

    /// <summary>The signed-in caller; only operations behind a session ticket have one.</summary>
    public Session Caller => caller ?? throw new InvalidOperationException("This operation is not behind a session ticket");

    /// <summary>Signals that the caller went away.</summary>
    public CancellationToken Aborted => Http.RequestAborted;

    /// <summary>A service of the host.</summary>
    public T Get<T>() where T : notnull => Http.RequestServices.GetRequiredService<T>();
}
