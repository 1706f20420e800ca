using Meowrathon.Backend.Functions;

namespace Meowrathon.Backend.Api;

/// <summary>Runs server script functions by name.</summary>
public static class FunctionsApi
{
    /// <summary>Maps <c>functions/execute</c>.</summary>
    public static IEndpointRouteBuilder MapFunctionsApi(this IEndpointRouteBuilder app)
    {
        app.MapOperation("functions/execute", Execute);
        return app;
    }

    private static async Task<object> Execute(ApiCall call)
    {
        var name = call.Body.String("functionName", 1, 64);
        var result = await call.Get<ServerFunctions>().ExecuteAsync(name, call.Caller, call.Body.Optional("functionParameter"), call.Aborted);
        return new Dictionary<string, object> { ["functionName"] = name, ["functionResult"] = result };
    }
}
