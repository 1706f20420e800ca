using Meowrathon.Backend.Observability;
using Meowrathon.Contracts;

namespace Meowrathon.Backend.Api;

/// <summary>Writes the error envelope, the one way any refusal of the service reaches a caller, and counts it.</summary>
public sealed class ApiErrors(BackendMetrics metrics)
{
    /// <summary>The message of a body over <see cref="Limits.MaxBodyBytes"/>.</summary>
    public const string BodyTooLarge = "The request body is larger than 64 KiB";

    /// <summary>The message of a body that is not declared as JSON.</summary>
    public const string NotJson = "The request body must be JSON, sent with Content-Type: application/json";

    /// <summary>Writes the envelope with the kind's HTTP status (or the one given), unless an answer has begun.</summary>
    public Task WriteAsync(HttpContext http, ApiErrorCode code, string message, int? status = null)
    {
        if (http.Response.HasStarted) return Task.CompletedTask;
        metrics.Refused(code);
        http.Response.StatusCode = status ?? ApiErrorCodes.HttpStatus(code);
        return http.Response.WriteAsJsonAsync(new ErrorEnvelope(new ApiError((int)code, code.ToString(), message)), CancellationToken.None);
    }
}
