using System.Text.Json;
using Meowrathon.Backend.Data;
using Microsoft.AspNetCore.Diagnostics;

namespace Meowrathon.Backend.Api;

/// <summary>
/// Answers what a handler or the body binding threw: refusals of the contract as their kind,
/// unreadable bodies as <see cref="ApiErrorCode.InvalidRequest"/> naming the member, a database
/// that does not answer as 503, and anything else as 500 (logged).
/// </summary>
internal sealed class ApiExceptionHandler(ApiErrors errors, ILogger<ApiExceptionHandler> logger) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken cancellationToken)
    {
        switch (exception)
        {
            case ApiException refusal:
                await errors.WriteAsync(http, refusal.Code, refusal.Message, refusal.HttpStatus);
                break;
            case BadHttpRequestException { StatusCode: 413 }:
                await errors.WriteAsync(http, ApiErrorCode.InvalidRequest, ApiErrors.BodyTooLarge, 413);
                break;
            case BadHttpRequestException { StatusCode: 415 }:
                await errors.WriteAsync(http, ApiErrorCode.InvalidRequest, ApiErrors.NotJson, 415);
                break;
            case BadHttpRequestException { InnerException: JsonException json }:
                await errors.WriteAsync(http, ApiErrorCode.InvalidRequest, BodyProblems.Describe(json), 400);
                break;
            case BadHttpRequestException:
                await errors.WriteAsync(http, ApiErrorCode.InvalidRequest, "The request body must be a JSON object", 400);
                break;
            case OperationCanceledException when http.RequestAborted.IsCancellationRequested:
                // The caller went away; nobody is left to answer.
                break;
            case var e when Database.IsUnavailable(e):
                logger.LogWarning("Database unavailable during {Path}: {Message}", http.Request.Path, e.Message);
                await errors.WriteAsync(http, ApiErrorCode.InternalError, "The game server's storage is unavailable; please try again", 503);
                break;
            default:
                logger.LogError(exception, "Operation {Path} failed", http.Request.Path);
                await errors.WriteAsync(http, ApiErrorCode.InternalError, "Something went wrong on the game server; please try again");
                break;
        }
        return true;
    }
}
