using Meowrathon.Contracts;

namespace Meowrathon.Backend.Api;

/// <summary>
/// Writes the framework's own refusals (validation failures, and status codes answered without a
/// body: 415 for a body that is not JSON, 413, 405) in the error envelope instead of problem details.
/// </summary>
internal sealed class EnvelopeProblemWriter(ApiErrors errors) : IProblemDetailsWriter
{
    public bool CanWrite(ProblemDetailsContext context) => true;

    public ValueTask WriteAsync(ProblemDetailsContext context)
    {
        var http = context.HttpContext;
        if (context.ProblemDetails is HttpValidationProblemDetails { Errors.Count: > 0 } invalid)
            return new(errors.WriteAsync(http, ApiErrorCode.InvalidRequest, BodyProblems.Describe(invalid.Errors), 400));
        var status = context.ProblemDetails.Status ?? http.Response.StatusCode;
        var (code, message) = status switch
        {
            413 => (ApiErrorCode.InvalidRequest, ApiErrors.BodyTooLarge),
            415 => (ApiErrorCode.InvalidRequest, ApiErrors.NotJson),
            404 or 405 => (ApiErrorCode.NotFound, "There is no such operation"),
            401 => (ApiErrorCode.NotAuthenticated, "You are not signed in, or your session has expired"),
            429 => (ApiErrorCode.RateLimited, "Too many requests; please wait a moment and try again"),
            >= 500 => (ApiErrorCode.InternalError, "Something went wrong on the game server; please try again"),
            _ => (ApiErrorCode.InvalidRequest, "The request could not be read"),
        };
        return new(errors.WriteAsync(http, code, message, status));
    }
}
