/*
 * Plays the part of an external sign-in provider and platform store. Authorize issues a code for
 * an account through SignInCodes; the store routes list products, make a purchase, list the
 * unfinished ones and finish them through PlatformStore. Every handler first waits for the
 * configured delay, then does its work and answers in the shared envelope. A purchase is followed
 * from Purchase to Finish by its transaction id, which Unfinished also reports.
 */
using Meowrathon.Backend.Accounts;
using Meowrathon.Backend.Hosting;
using Meowrathon.Backend.StandIns;
using Meowrathon.Contracts;
using Microsoft.AspNetCore.Http.HttpResults;
using static Meowrathon.Backend.Api.ApiSetup;

namespace Meowrathon.Backend.Api;

/// <summary>The platform stand-ins: the sign-in provider's codes and the platform store.</summary>
public static class StandInApi
{
    /// <summary>Maps the stand-in routes.</summary>
    public static IEndpointRouteBuilder MapStandInApi(this IEndpointRouteBuilder app)
    {
        // These routes are mapped as open operations under their own prefixes, and no handler here
        // reads a session; where an account matters, it is taken from the request body.
        app.MapOpenOperations("/signin").WithTags("Stand-ins").MapPost("authorize", Authorize);
        var store = app.MapOpenOperations("/platform-store").WithTags("Stand-ins");
        store.MapPost("products", Products);
        store.MapPost("purchase", Purchase);
        store.MapPost("unfinished", Unfinished);
        store.MapPost("finish", Finish);
        return app;
    }

    /// <summary>
    /// Waits for StandInDelay before the real work; zero or a negative value skips the wait. With a
    /// delay of 200 ms, each call takes at least about that long. If the caller gives up during the
    /// wait, Task.Delay throws and the handler stops before it touches any codes or purchases.
    /// </summary>
    private static async Task BehaveLikeARemoteService(BackendOptions options, CancellationToken aborted)
    {
        if (options.StandInDelay > TimeSpan.Zero) await Task.Delay(options.StandInDelay, aborted);
    }

    private static async Task<Ok<Envelope<AuthorizeResult>>> Authorize(AuthorizeRequest request, SignInCodes codes, BackendOptions options,
        CancellationToken aborted)
    {
        await BehaveLikeARemoteService(options, aborted);
        return Answer(new AuthorizeResult(await codes.IssueAsync(request.Account, aborted)));
    }

    private static async Task<Ok<Envelope<ProductsResult>>> Products(ProductsRequest request, PlatformStore store, BackendOptions options,
        CancellationToken aborted)
    {
        await BehaveLikeARemoteService(options, aborted);
        // Converts the store's products to contract objects and builds the list here, before the
        // answer is serialized.
        return Answer(new ProductsResult(store.Products(request.ProductIds).Select(p => p.ToContract()).ToList()));
    }

    private static async Task<Ok<Envelope<PlatformPurchase>>> Purchase(PlatformPurchaseRequest request, PlatformStore store, BackendOptions options,
        CancellationToken aborted)
    {
        await BehaveLikeARemoteService(options, aborted);
        return Answer((await store.PurchaseAsync(request.ProductId, request.Account, aborted)).ToContract());
    }

    private static async Task<Ok<Envelope<UnfinishedPurchasesResult>>> Unfinished(UnfinishedPurchasesRequest request, PlatformStore store,
        BackendOptions options, CancellationToken aborted)
    {
        await BehaveLikeARemoteService(options, aborted);
        var unfinished = await store.UnfinishedAsync(request.Account, aborted);
        // Passes on the product id, transaction id and receipt of each purchase; the transaction
        // id is what Finish expects back.
        return Answer(new UnfinishedPurchasesResult(unfinished.Select(p => new UnfinishedPurchase(p.ProductId, p.TransactionId, p.Receipt)).ToList()));
    }

    private static async Task<Ok<Envelope<EmptyResult>>> Finish(FinishPurchaseRequest request, PlatformStore store, BackendOptions options,
        CancellationToken aborted)
    {
        await BehaveLikeARemoteService(options, aborted);
        // Takes the account together with the transaction id. The answer carries no data, so
        // success shows only in the absence of an error.
        await store.FinishAsync(request.Account, request.TransactionId, aborted);
        return Answer(new EmptyResult());
    }
}
