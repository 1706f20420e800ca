/*
 * Runs a server function that the caller picks by name and answers with whatever the function
 * returned. Execute takes the player from the session ticket, builds a key from the optional
 * header, the route name and the request, and hands all of it to ServerFunctions. The result is
 * then turned into JSON and wrapped in the shared envelope.
 */
using System.Security.Claims;
using System.Text.Json;
using Meowrathon.Backend.Functions;
using Meowrathon.Backend.Observability;
using Meowrathon.Backend.Requests;
using Microsoft.AspNetCore.Mvc;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using static Meowrathon.Backend.Api.ApiSetup;

namespace Meowrathon.Backend.Api;

/// <summary>Runs server script functions by name.</summary>
public static class FunctionsApi
{
    /// <summary>Maps <c>functions/execute</c>.</summary>
    public static IEndpointRouteBuilder MapFunctionsApi(this IEndpointRouteBuilder app)
    {
        app.MapPlayerOperations().WithTags("Server functions").MapPost("functions/execute", Execute);
        return app;
    }

    private static async Task<Ok<Envelope<FunctionResult>>> Execute(ExecuteFunctionRequest request, ClaimsPrincipal user, ServerFunctions functions,
        BackendMetrics metrics, IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json, CancellationToken aborted,
        [FromHeader(Name = RequestKeys.Header)] string? requestKey = null)
    {
        var key = KeyedRequest.From(requestKey, "functions/execute", request);
        var result = await functions.ExecuteAsync(request.FunctionName, SessionTickets.Caller(user), request.FunctionParameter, aborted, key);
        // Reached only after ExecuteAsync has returned, so a function that throws is not counted
        // here.
        metrics.FunctionRan(request.FunctionName);
        // Serializing to a JsonElement lets FunctionResult carry a result of any shape, written
        // with the configured HTTP JSON options.
        return Answer(new FunctionResult(request.FunctionName, JsonSerializer.SerializeToElement(result, json.Value.SerializerOptions)));
    }
}
