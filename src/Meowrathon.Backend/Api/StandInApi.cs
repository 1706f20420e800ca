using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.StandIns;

namespace Meowrathon.Backend.Api;

/// <summary>The platform stand-ins: the sign-in provider's codes and the platform store.</summary>
public static class StandInApi
{
    /// <summary>Maps the stand-in routes.</summary>
    public static IEndpointRouteBuilder MapStandInApi(this IEndpointRouteBuilder app)
    {
        app.MapStandIn("/signin/authorize", Authorize);
        app.MapStandIn("/platform-store/products", Products);
        app.MapStandIn("/platform-store/purchase", Purchase);
        return app;
    }

    private static async Task BehaveLikeARemoteService(ApiCall call)
    {
        var delay = call.Get<BackendOptions>().StandInDelay;
        if (delay > TimeSpan.Zero) await Task.Delay(delay, call.Aborted);
    }

    private static async Task<object> Authorize(ApiCall call)
    {
        await BehaveLikeARemoteService(call);
        var code = await call.Get<SignInCodes>().IssueAsync(call.Body.String("account", 1, 100), call.Aborted);
        return new Dictionary<string, string> { ["serverAuthCode"] = code };
    }

    private static async Task<object> Products(ApiCall call)
    {
        await BehaveLikeARemoteService(call);
        var ids = call.Body.OptionalStringList("productIds", 200, 64)
            ?? throw ApiException.Invalid("`productIds` is required");
        return new Dictionary<string, object> { ["products"] = call.Get<PlatformStore>().Products(ids) };
    }

    private static async Task<object> Purchase(ApiCall call)
    {
        await BehaveLikeARemoteService(call);
        return call.Get<PlatformStore>().Purchase(call.Body.String("productId", 1, 64));
    }
}
