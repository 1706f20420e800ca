namespace Meowrathon.Contracts;

/// <summary>A successful answer: HTTP 200 with the operation's record under <c>data</c>.</summary>
public sealed record Envelope<T>(T Data);

/// <summary>A refused call: HTTP 4xx/5xx with the error under <c>error</c>.</summary>
public sealed record ErrorEnvelope(ApiError Error);

/// <summary>An error kind (its number and name) and the report text shown to players.</summary>
public sealed record ApiError(int Code, string Name, string Message);

/// <summary>The body of an operation that takes nothing: <c>{}</c> (an empty body also does).</summary>
public sealed record EmptyRequest;

/// <summary>The answer of a call that reports only success.</summary>
public sealed record EmptyResult;

/// <summary>The answer of <c>GET /health</c>: "ok", or "unavailable" with HTTP 503.</summary>
public sealed record ServiceStatus(string Status);

/// <summary>The answer of <c>GET /health/live</c> and <c>GET /health/ready</c>: "Healthy", or "Unhealthy" with HTTP 503.</summary>
public sealed record HealthReport(string Status, Dictionary<string, HealthCheckReport> Checks);

/// <summary>One check of a health report.</summary>
public sealed record HealthCheckReport(string Status, string? Description);
